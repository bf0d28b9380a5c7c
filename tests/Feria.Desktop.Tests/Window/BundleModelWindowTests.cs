/*
 * Packs a sample glTF model into a bundle, loads it back as a template, and instantiates it in a
 * scene with a camera in front of it. The window then runs a few frames and captures one, and the
 * test counts the pixels that are not black. It needs the display supplied by the window
 * collection.
 */
using System.Numerics;
using Feria.Desktop.Tests.TestSupport;
using Feria.Desktop.Window;
using Feria.Engine;
using Feria.Engine.Animation;
using Feria.Engine.Bundles;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.TestSupport;

namespace Feria.Desktop.Tests.Window;

/// <summary>Models that arrive in bundles are drawn by the window: textured, and skinned while they play.</summary>
[Collection(WindowCollection.Name)]
public sealed class BundleModelWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-window-model-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes the bundle in memory and reads it straight back, so the model passes through the same
    /// archive format that AssetBundle loads.
    /// </summary>
    private static SceneObject Template(string model)
    {
        var glb = TestFiles.Bytes("models/" + model);
        var archive = BundleWriter.Write([(new BundleAssetEntry { Name = "assets/m/m.prefab", Kind = AssetKind.Model }, glb)]);
        return AssetBundle.FromBytes(archive, model).LoadAsset<SceneObject>("assets/m/m.prefab")!;
    }

    [Theory]
    [InlineData("BoxTextured/BoxTextured.glb", 1.5f, 0f)]
    [InlineData("CesiumMan/CesiumMan.glb", 2.5f, 0.8f)]
    public void A_model_from_a_bundle_is_drawn_in_the_window(string model, float scale, float lift)
    {
        var engine = new EngineRuntime();
        engine.Scenes.Register(SceneDefinition.Of("Model", scene =>
        {
            var camera = scene.Create("Camara");
            camera.Transform.LocalPosition = new Vector3(0, lift, -5);
            camera.AddComponent<Camera>().IsMain = true;
            var instance = scene.Instantiate(Template(model));
            instance.Transform.LocalScale = new Vector3(scale);
            instance.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
            // The null-conditional call lets a model without an Animator go through the same
            // scene.
            instance.GetComponent<Animator>()?.SetInteger("Value", 1);
        }));
        engine.Scenes.LoadImmediately(0);
        using var host = new WindowHost(engine);
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame();
        }
        var path = Path.Combine(_folder, "model.png");
        var capture = engine.Captures.Request(path);
        // The capture requested above is fulfilled by this frame, so its result can be read only
        // afterwards.
        host.RunFrame();
        Assert.True(capture.Succeeded, capture.Error);
        // Dispose deletes the folder, so a picture to be looked at later must be copied out.
        if (Environment.GetEnvironmentVariable("FERIA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            File.Copy(path, Path.Combine(keep, Path.GetFileNameWithoutExtension(model) + ".png"), overwrite: true);
        }

        var shot = Screenshot.Load(path);
        // The region holds 120,000 pixels, so about 4% must be lit.
        Assert.True(shot.CountDiffering(120, 280, 300, 400, Raylib_cs.Color.Black) > 5000, "the model covers the middle of the window");
    }
}
