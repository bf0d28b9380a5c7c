using System.Numerics;
using System.Text.RegularExpressions;
using Feria.Engine.Animation;
using Feria.Engine.Media;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using EngineMesh = Feria.Engine.Spatial.Mesh;
using GltfAnimation = SharpGLTF.Schema2.Animation;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfTexture = SharpGLTF.Schema2.Texture;
using Texture = Feria.Engine.Media.Texture;

namespace Feria.Engine.Rendering;

/// <summary>
/// A glTF 2.0 binary model as a template of scene objects: one object per node with its name and local
/// placement, mesh renderers with the base colour and texture of their material, colliders where the model asks
/// for them, skins, and the model's animations as clips of an animator on the root. Morph targets are not
/// played: their meshes show their base shape. glTF is right-handed with the model's front towards +Z; scenes
/// here are left-handed with the camera looking along +Z, so every position, rotation and matrix is mirrored in
/// Z (and triangles turned), which leaves the model's front facing the camera and its textures unmirrored.
/// </summary>
public static partial class GltfModelReader
{
    /// <summary>
    /// Reads the model; bytes that are no valid glTF binary are a <see cref="FormatException"/>, a model past its
    /// limits (<see cref="ModelLimit"/>) a <see cref="ModelLimitException"/>, both before anything is built.
    /// </summary>
    public static SceneObject Read(byte[] glb, string name, Func<IReadOnlyList<AnimationClip>, AnimatorController?>? controllerFor = null)
    {
        ArgumentNullException.ThrowIfNull(glb);
        GltfNodeTree.Check(glb, name);
        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = ValidationMode.TryFix });
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            throw new FormatException($"'{name}' is no glTF binary model: {error.Message}", error);
        }
        var vertices = root.LogicalMeshes.SelectMany(m => m.Primitives).Sum(p => (long)(p.GetVertexAccessor("POSITION")?.Count ?? 0));
        if (vertices > ModelLimitException.MaxVertices)
        {
            throw new ModelLimitException(name, ModelLimit.Vertices, vertices);
        }
        return new Builder(root).Build(name, controllerFor);
    }

    /// <summary>Parts named "Logo" and a number are what visitors tap, so they get a collider without asking.</summary>
    [GeneratedRegex("^Logo[0-9]+$")]
    private static partial Regex TappablePart();

    private sealed class Builder(ModelRoot root)
    {
        private readonly Dictionary<Node, SceneObject> _objects = [];
        private readonly Dictionary<(int Mesh, int Primitive), EngineMesh> _meshes = [];
        private readonly Dictionary<int, Texture?> _textures = [];
        private readonly List<(Node Node, SceneObject Target, MeshRenderer Renderer, MeshPrimitive Primitive)> _skinned = [];

        public SceneObject Build(string name, Func<IReadOnlyList<AnimationClip>, AnimatorController?>? controllerFor)
        {
            var model = new SceneObject(name);
            var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
            // Two passes without recursion (the node tree's depth comes from the file): objects top down, then
            // meshes and colliders bottom up, so a node's collider sees the meshes of the parts below it.
            var topDown = new List<Node>();
            var pending = new Stack<Node>();
            foreach (var node in scene?.VisualChildren ?? [])
            {
                pending.Push(AddNode(node, model));
            }
            while (pending.TryPop(out var node))
            {
                topDown.Add(node);
                foreach (var child in node.VisualChildren)
                {
                    pending.Push(AddNode(child, _objects[node]));
                }
            }
            // Children were taken last first, so the reverse visits every part's children in order before the part.
            for (var i = topDown.Count - 1; i >= 0; i--)
            {
                var node = topDown[i];
                if (node.Mesh is { } mesh)
                {
                    AddMesh(node, _objects[node], mesh);
                }
                AddCollider(node, _objects[node]);
            }
            foreach (var (node, target, renderer, primitive) in _skinned)
            {
                AddSkin(node, target, renderer, primitive);
            }
            var clips = root.LogicalAnimations.Select(ReadClip).ToList();
            if (clips.Count > 0)
            {
                var controller = controllerFor?.Invoke(clips) ?? DefaultController(clips);
                // Placed first, so it runs before the skins that read the poses it sets.
                model.AddComponent(new Animator()).Controller = controller;
            }
            return model;
        }

        private Node AddNode(Node node, SceneObject parent)
        {
            var obj = new SceneObject(string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name);
            obj.Transform.SetParent(parent.Transform);
            if (Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation))
            {
                obj.Transform.LocalPosition = Mirror(translation);
                obj.Transform.LocalRotation = Mirror(rotation);
                obj.Transform.LocalScale = scale;
            }
            _objects[node] = obj;
            return node;
        }

        /// <summary>Child indices from the model's root down to the node's object: how a copy finds the part a clip drives.</summary>
        private static int[] PathOf(SceneObject obj)
        {
            var path = new List<int>();
            for (var t = obj.Transform; t.Parent is { } parent; t = parent)
            {
                path.Add(t.SiblingIndex);
            }
            path.Reverse();
            return [.. path];
        }

        /// <summary>One primitive draws on the node itself; more get an object each, after the node's children.</summary>
        private void AddMesh(Node node, SceneObject obj, GltfMesh mesh)
        {
            var primitives = mesh.Primitives.Where(p => p.DrawPrimitiveType == PrimitiveType.TRIANGLES && p.GetVertexAccessor("POSITION") is not null).ToList();
            for (var i = 0; i < primitives.Count; i++)
            {
                var target = primitives.Count == 1 ? obj : new SceneObject($"{obj.Name}-{i}");
                if (!ReferenceEquals(target, obj))
                {
                    target.Transform.SetParent(obj.Transform);
                }
                var renderer = target.AddComponent(new MeshRenderer { Mesh = MeshOf(mesh, primitives[i]) });
                ApplyMaterial(renderer.Material, primitives[i].Material);
                if (node.Skin is not null && primitives[i].GetVertexAccessor("JOINTS_0") is not null)
                {
                    _skinned.Add((node, target, renderer, primitives[i]));
                }
            }
        }

        private EngineMesh MeshOf(GltfMesh mesh, MeshPrimitive primitive)
        {
            var key = (mesh.LogicalIndex, primitive.LogicalIndex);
            if (_meshes.TryGetValue(key, out var known))
            {
                return known;
            }
            var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array().Select(Mirror);
            var triangles = new List<int>();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                // The mirror turns each triangle over; swapping two corners turns it back.
                triangles.Add(a);
                triangles.Add(c);
                triangles.Add(b);
            }
            // glTF counts v down from the texture's top edge; meshes here count it up from the bottom.
            var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(static uv => new Vector2(uv.X, 1 - uv.Y)).ToList();
            var made = new EngineMesh([.. positions], triangles, uvs);
            _meshes[key] = made;
            return made;
        }

        private void ApplyMaterial(Material target, SharpGLTF.Schema2.Material? source)
        {
            if (source?.FindChannel("BaseColor") is not { } baseColor)
            {
                return;
            }
            var color = baseColor.Color;
            target.Color = new UI.Color(color.X, color.Y, color.Z, color.W);
            if (baseColor.Texture is { } texture)
            {
                target.MainTexture = TextureOf(texture);
            }
        }

        private Texture? TextureOf(GltfTexture texture)
        {
            if (_textures.TryGetValue(texture.LogicalIndex, out var known))
            {
                return known;
            }
            Texture? decoded = null;
            if (texture.PrimaryImage is { } image)
            {
                decoded = new Texture(1, 1, string.IsNullOrEmpty(image.Name) ? $"Texture{texture.LogicalIndex}" : image.Name);
                if (!ImageDecoder.TryDecodeInto(decoded, image.Content.Content.ToArray()))
                {
                    decoded = null;
                }
            }
            _textures[texture.LogicalIndex] = decoded;
            return decoded;
        }

        private void AddCollider(Node node, SceneObject obj)
        {
            var asked = ColliderKindOf(node);
            if (asked is null && !TappablePart().IsMatch(obj.Name))
            {
                return;
            }
            var mesh = obj.GetComponent<MeshRenderer>()?.Mesh ?? obj.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Mesh;
            if (asked == "mesh" && mesh is not null)
            {
                obj.AddComponent(new MeshCollider { Mesh = mesh });
            }
            else if (mesh is not null && mesh.Vertices.Length > 0)
            {
                obj.AddComponent(new BoxCollider { Center = (mesh.BoundsMin + mesh.BoundsMax) / 2, Size = mesh.BoundsMax - mesh.BoundsMin });
            }
            else
            {
                obj.AddComponent(new BoxCollider());
            }
        }

        /// <summary>The node's extras may say <c>{"collider": "box"}</c> or <c>{"collider": "mesh"}</c>.</summary>
        private static string? ColliderKindOf(Node node)
        {
            try
            {
                return node.Extras?["collider"]?.GetValue<string>();
            }
            catch (Exception error) when (error is InvalidOperationException or FormatException)
            {
                return null;
            }
        }

        private void AddSkin(Node node, SceneObject target, MeshRenderer renderer, MeshPrimitive primitive)
        {
            var skin = node.Skin!;
            var joints = new List<Transform>();
            var inverseBinds = new Matrix4x4[skin.JointsCount];
            for (var j = 0; j < skin.JointsCount; j++)
            {
                var joint = skin.Joints[j];
                if (!_objects.TryGetValue(joint, out var jointObject))
                {
                    return; // a joint outside the scene: the mesh stays in its bind pose
                }
                joints.Add(jointObject.Transform);
                inverseBinds[j] = Mirror(skin.InverseBindMatrices[j]);
            }
            var jointNumbers = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
            var weights = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            var indices = new int[jointNumbers.Count * 4];
            var weightValues = new float[jointNumbers.Count * 4];
            for (var v = 0; v < jointNumbers.Count; v++)
            {
                var n = jointNumbers[v];
                var w = weights?[v] ?? new Vector4(1, 0, 0, 0);
                Span<float> ns = [n.X, n.Y, n.Z, n.W];
                Span<float> ws = [w.X, w.Y, w.Z, w.W];
                for (var k = 0; k < 4; k++)
                {
                    var joint = (int)ns[k];
                    var valid = joint >= 0 && joint < joints.Count;
                    indices[v * 4 + k] = valid ? joint : 0;
                    weightValues[v * 4 + k] = valid ? ws[k] : 0;
                }
            }
            target.AddComponent(new SkinnedMesh
            {
                Renderer = renderer,
                BindMesh = renderer.Mesh,
                Joints = joints,
                InverseBindMatrices = inverseBinds,
                JointIndices = indices,
                JointWeights = weightValues,
            });
        }

        private AnimationClip ReadClip(GltfAnimation animation, int index)
        {
            var channels = new List<NodeChannel>();
            foreach (var channel in animation.Channels)
            {
                if (channel.TargetNode is not { } node || !_objects.TryGetValue(node, out var obj))
                {
                    continue;
                }
                var path = PathOf(obj);
                var read = channel.TargetNodePath switch
                {
                    PropertyPath.translation => Vectors(path, NodeProperty.Translation, channel.GetTranslationSampler(), Mirror),
                    PropertyPath.scale => Vectors(path, NodeProperty.Scale, channel.GetScaleSampler(), static v => v),
                    PropertyPath.rotation => Rotations(path, channel.GetRotationSampler()),
                    _ => null, // morph target weights
                };
                if (read is not null)
                {
                    channels.Add(read);
                }
            }
            var name = string.IsNullOrEmpty(animation.Name) ? $"Clip{index + 1}" : animation.Name;
            return new AnimationClip(name, animation.Duration, loop: false, channels);
        }

        private static NodeChannel? Vectors(int[] path, NodeProperty property, IAnimationSampler<Vector3> sampler, Func<Vector3, Vector3> convert)
        {
            var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
                ? sampler.GetCubicKeys().Select(static k => (k.Key, k.Value.Value)).ToList()
                : sampler.GetLinearKeys().ToList();
            return keys.Count == 0 ? null : new NodeChannel(path, property, [.. keys.Select(static k => k.Key)],
                [.. keys.Select(k => new Vector4(convert(k.Item2), 0))], InterpolationOf(sampler.InterpolationMode));
        }

        private static NodeChannel? Rotations(int[] path, IAnimationSampler<Quaternion> sampler)
        {
            var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
                ? sampler.GetCubicKeys().Select(static k => (k.Key, k.Value.Value)).ToList()
                : sampler.GetLinearKeys().ToList();
            return keys.Count == 0 ? null : new NodeChannel(path, NodeProperty.Rotation, [.. keys.Select(static k => k.Key)],
                [.. keys.Select(static k => Mirror(k.Item2)).Select(static q => new Vector4(q.X, q.Y, q.Z, q.W))], InterpolationOf(sampler.InterpolationMode));
        }

        private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

        private static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

        /// <summary>S·M·S with S the mirror in Z: every entry that mixes Z with another axis changes sign.</summary>
        private static Matrix4x4 Mirror(Matrix4x4 m)
        {
            m.M13 = -m.M13;
            m.M23 = -m.M23;
            m.M43 = -m.M43;
            m.M31 = -m.M31;
            m.M32 = -m.M32;
            m.M34 = -m.M34;
            return m;
        }

        // Cubic keys are played through their values, linearly.
        private static Interpolation InterpolationOf(AnimationInterpolationMode mode)
            => mode == AnimationInterpolationMode.STEP ? Interpolation.Step : Interpolation.Linear;

        /// <summary>Without a declared controller: "Value" 1, 2, 3 … plays the model's first, second, third … clip.</summary>
        private static AnimatorController DefaultController(IReadOnlyList<AnimationClip> clips)
        {
            var controller = new AnimatorController().WithParameter(AnimatorDescription.DefaultParameter);
            for (var i = 0; i < clips.Count; i++)
            {
                controller.When(AnimatorDescription.DefaultParameter, i + 1, clips[i]);
            }
            return controller;
        }
    }
}
