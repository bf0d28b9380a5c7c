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

    private static (Engine Engine, SceneObject Model) Placed(string model)
    {
        var engine = new Engine();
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
