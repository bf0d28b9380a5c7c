using BenchmarkDotNet.Attributes;
using Feria.App.Content;

namespace Feria.Bench.Content;

/// <summary>
/// A model request whose bundle is in the registry: placed, set up and shown within the call, so within the
/// frame that asked. And a cached logo, shown from the device without a request.
/// </summary>
[MemoryDiagnoser]
public class ModelRequestBenchmark
{
    private const string Url = "http://127.0.0.1:9/stand.bundle";
    private const string LogoUrl = "http://127.0.0.1:9/logo.png";

    private ContentScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new ContentScene();
        var bundle = Feria.Engine.Bundles.AssetBundle.FromBytes(BundleFiles.Stand(), Url);
        IBAssetBundleManager.dictAssetBundleRefs[IBAssetBundleManager.KeyOf(Url, 0)] = new AssetBundleRef(Url, 0) { assetBundle = bundle };
        _scene.Manager.itemData = Feria.Engine.Json.JsonValue.Parse("""{"data":{},"status":"ok"}""");
        var logo = _scene.App.Storage.FileInFolder(_scene.Manager.dirImage, "logo.png");
        _scene.App.Storage.Files.CreateFolder(_scene.App.Storage.FolderPath(_scene.Manager.dirImage));
        _scene.App.Storage.Files.WriteBytes(logo, Feria.Server.Demo.LogoPainter.Paint("Bench", "Logo", new(new(1, 2, 3), new(4, 5, 6), new(7, 8, 9), new(10, 11, 12)), 1, 8));
        _scene.Manager.previusStandName = "logo.png";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        IBAssetBundleManager.dictAssetBundleRefs.Clear();
        _scene.Dispose();
    }

    [Benchmark]
    public bool ModelFromRegistry()
    {
        _scene.Manager.DownloadAssetFromUrl(Url);
        var shown = _scene.Manager.model!.ActiveSelf && _scene.Manager.model.Transform.ChildCount > 0;
        // The frame ends: the former instance goes.
        _scene.Runner.Step();
        return shown ? true : throw new InvalidOperationException("The model was not shown within the call.");
    }

    [Benchmark]
    public bool CachedLogo()
    {
        _scene.Manager.DownloadLogo(LogoUrl);
        // A new frame, so the picture is decoded again as a later request would decode it.
        _scene.Runner.Step();
        return _scene.Manager.virtualStandImg!.Sprite is not null ? true : throw new InvalidOperationException("The logo was not shown.");
    }
}
