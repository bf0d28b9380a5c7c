using System.Numerics;
using Feria.Engine.Animation;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.TestSupport;

namespace Feria.Engine.Tests.Rendering;

public sealed class GltfModelReaderTests
{
    private static SceneObject Read(string model) => GltfModelReader.Read(File.ReadAllBytes(TestFiles.Path("models/" + model)), "model");

    private static (EngineRuntime Engine, SceneObject Model) Placed(string model)
    {
        var engine = new EngineRuntime();
        engine.Scenes.Register(SceneDefinition.Of("Test", _ => { }));
        engine.Scenes.LoadImmediately(0);
        return (engine, engine.ActiveScene.Instantiate(Read(model)));
    }

    [Fact]
    public void A_textured_model_keeps_its_nodes_placement_and_base_colour_texture()
    {
        var model = Read("BoxTextured/BoxTextured.glb");

        var renderer = model.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
        Assert.NotNull(renderer.Mesh!.TextureCoordinates);
        Assert.Equal(24, renderer.Mesh.Vertices.Length);
        Assert.Equal(256, renderer.Material.MainTexture!.Width);
        // The box's node turns it upright: -90° about X.
        Assert.Contains(model.SelfAndDescendants(), o => Math.Abs(o.Transform.LocalRotation.X) > 0.5f);
    }

    [Fact]
    public void A_node_animation_moves_its_part_when_the_animator_plays_it()
    {
        var (engine, model) = Placed("BoxAnimated/BoxAnimated.glb");
        var animator = model.GetComponent<Animator>()!;
        var before = model.SelfAndDescendants().Select(o => o.Transform.LocalMatrix).ToArray();

        animator.SetInteger(AnimatorDescription.DefaultParameter, 1);
        for (var i = 0; i < 60; i++)
        {
            engine.Tick(1 / 60.0);
        }

        Assert.True(animator.IsPlaying || animator.ClipTime > 0);
        var after = model.SelfAndDescendants().Select(o => o.Transform.LocalMatrix).ToArray();
        Assert.Contains(Enumerable.Range(0, before.Length), i => before[i] != after[i]);
    }

    [Theory]
    [InlineData("CesiumMan/CesiumMan.glb")]
    [InlineData("Fox/Fox.glb")]
    public void A_skinned_model_bends_its_mesh_as_its_skeleton_plays(string file)
    {
        var (engine, model) = Placed(file);
        var skin = model.GetComponentInChildren<SkinnedMesh>()!;
        var bind = skin.BindMesh!.Vertices;

        model.GetComponent<Animator>()!.SetInteger(AnimatorDescription.DefaultParameter, 1);
        for (var i = 0; i < 30; i++)
        {
            engine.Tick(1 / 60.0);
        }

        var bent = skin.Renderer!.Mesh!.Vertices;
        Assert.Equal(bind.Length, bent.Length);
        Assert.Contains(Enumerable.Range(0, bind.Length), i => Vector3.Distance(bind[i], bent[i]) > 1e-3f);
        Assert.All(bent, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
    }

    [Fact]
    public void Morph_targets_show_the_base_shape_and_their_weights_channel_is_left_out()
    {
        var model = Read("AnimatedMorphCube/AnimatedMorphCube.glb");

        Assert.NotNull(model.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Mesh);
        var clip = model.GetComponent<Animator>()!.Controller!.ClipFor(new Dictionary<string, int> { ["Value"] = 1 })!;
        Assert.Empty(clip.Channels);
    }

    [Fact]
    public void Garbage_is_a_format_error()
        => Assert.Throws<FormatException>(() => GltfModelReader.Read([1, 2, 3, 4], "junk"));

    public static TheoryData<string, Func<byte[]>, ModelLimit?> HostileTrees => new()
    {
        { "20,000 levels deep, so 20,000 nodes", () => HostileModels.Deep(20_000), ModelLimit.Nodes },
        { "5,000 levels deep", () => HostileModels.Deep(5_000), ModelLimit.Depth },
        { "one level past the limit", () => HostileModels.Deep(ModelLimitException.MaxDepth + 1), ModelLimit.Depth },
        { "one node past the limit", () => HostileModels.Wide(ModelLimitException.MaxNodes + 1), ModelLimit.Nodes },
        { "a cycle", HostileModels.Cycle, null },
    };

    /// <summary>On a thread with a small stack: the tree is measured without recursion before the glTF library walks it.</summary>
    [Theory]
    [MemberData(nameof(HostileTrees))]
    public void A_node_tree_past_the_limits_or_no_tree_is_refused_before_anything_walks_it(string what, Func<byte[]> model, ModelLimit? limit)
    {
        var error = OnSmallStack(() => Record.Exception(() => GltfModelReader.Read(model(), what)));

        Assert.IsAssignableFrom<FormatException>(error);
        Assert.Equal(limit, (error as ModelLimitException)?.Limit);
    }

    [Fact]
    public void A_tree_at_the_depth_limit_is_read_placed_and_copied()
    {
        var (engine, model) = (new EngineRuntime(), OnSmallStack(() => GltfModelReader.Read(HostileModels.Deep(ModelLimitException.MaxDepth), "deep")));
        engine.Scenes.Register(SceneDefinition.Of("Test", _ => { }));
        engine.Scenes.LoadImmediately(0);

        var placed = OnSmallStack(() => engine.ActiveScene.Instantiate(model));

        Assert.Equal(ModelLimitException.MaxDepth + 1, placed.SelfAndDescendants().Count());
        Assert.True(placed.SelfAndDescendants().Last().ActiveInHierarchy);
    }

    private static T OnSmallStack<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work(), maxStackSize: 256 * 1024);
        thread.Start();
        thread.Join();
        return result;
    }

    [Fact]
    public void Declared_animator_states_pick_clips_by_name_and_an_unknown_clip_is_refused()
    {
        var bytes = File.ReadAllBytes(TestFiles.Path("models/Fox/Fox.glb"));
        var run = AnimatorDescription.Parse("""{"parameters":{"Value":0},"states":[{"parameter":"Value","value":3,"clip":"Run","loop":true}]}""");

        var model = GltfModelReader.Read(bytes, "fox", run.Build);

        var clip = model.GetComponent<Animator>()!.Controller!.ClipFor(new Dictionary<string, int> { ["Value"] = 3 })!;
        Assert.Equal("Run", clip.Name);
        Assert.True(clip.Loop);
        var wrong = AnimatorDescription.Parse("""{"parameters":{"Value":0},"states":[{"parameter":"Value","value":1,"clip":"Dance"}]}""");
        Assert.Throws<FormatException>(() => GltfModelReader.Read(bytes, "fox", wrong.Build));
    }
}
