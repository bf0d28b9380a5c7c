using Feria.App.Ar;
using Feria.App.Content;
using Feria.App.Tests.Ar;
using Feria.Engine;
using Feria.Engine.Media;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Services;
using Feria.Engine.Spatial;
using Feria.Engine.UI;

namespace Feria.App.Tests.Content;

/// <summary>
/// The AR stage with everything the content operations use configured on the controller: the model container
/// with its renderer, the progress label, the logo loader, the products screen and the screenshot previews.
/// Captures are written at the end of each frame, as a host writes them after drawing: a picture of the screen's
/// size. The bundle registry is emptied before and after.
/// </summary>
internal sealed class ContentStage : IDisposable
{
    public ContentStage(AppSettings? settings = null)
    {
        Ar = new ArStage(settings: settings);
        IBAssetBundleManager.UnloadAll(Ar.Engine.Log);
        IBAssetBundleManager.dictAssetBundleRefs.Clear();
        var m = Ar.Manager;
        m.model!.SetActive(false);
        m.BG = Obj("BG");
        m.screenProducts = Obj("ScreenProducts");
        m.btnCloseTarget = Obj("BtnCloseTarget");
        m.btnPrevProduct = Obj("BtnPrevProduct");
        m.btnNextProduct = Obj("BtnNextProduct");
        m.productImage = Obj("ProductImage").AddComponent<Image>();
        m.txtProductName = Label("TxtProductName");
        m.bgPreview = Obj("BgPreview");
        m.bgPreviewBC = Obj("BgPreviewBC");
        m.previewScreenshot = m.bgPreview.AddComponent<RawImage>();
        m.previewScreenshotCB = m.bgPreviewBC.AddComponent<RawImage>();
        m.bgPreview.SetActive(false);
        m.bgPreviewBC.SetActive(false);
        m.loader!.AddComponent<Image>();
        Engine.Services.Mail = Mail;
        var camera = Ar.Scene.Create("MainCamera").AddComponent(new Camera { IsMain = true });
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -5);
        Engine.EndOfFrame += WriteCaptures;
        Ar.Start();
    }

    public ArStage Ar { get; }

    public Actions Manager => Ar.Manager;

    public EngineRuntime Engine => Ar.Engine;

    public RecordingMail Mail { get; } = new();

    public SceneObject Container => Manager.model!;

    public SceneObject? Instance => Container.Transform.Find(Actions.ModelInstanceName)?.Owner;

    /// <summary>Reads a record as the exchange hands it over; the data may carry the asset addresses.</summary>
    public void Read(string data) => Manager.ReadJson("{\"data\":" + data + "}");

    public bool StepUntil(Func<bool> condition) => Ar.Runner.StepUntil(condition);

    public void Dispose()
    {
        IBAssetBundleManager.UnloadAll(Engine.Log);
        IBAssetBundleManager.dictAssetBundleRefs.Clear();
        Ar.Dispose();
    }

    private SceneObject Obj(string name) => Ar.Scene.Create(name);

    private Label Label(string name) => Obj(name).AddComponent<Label>();

    private void WriteCaptures()
    {
        foreach (var capture in Engine.Captures.TakePending())
        {
            File.WriteAllBytes(capture.Path, ContentFixtures.Png((int)Engine.ScreenSize.X, (int)Engine.ScreenSize.Y));
            capture.Finish();
        }
    }
}

/// <summary>Tests that use the process-wide bundle registry run one at a time, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RegistryCollection
{
    public const string Name = "bundle registry";
}
