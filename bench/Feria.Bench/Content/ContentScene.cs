/*
 * Starts the app on its own temporary folder, loads the main scene and adds a content controller
 * wired to freshly created scene objects. Callers drive the controller through its property and
 * advance time with the frame runner, since nothing here steps frames by itself after
 * construction. Disposing ends the engine and removes the folder.
 */
using Feria.App;
using Feria.App.Ar;
using Feria.App.Scenes;
using Feria.Engine.Frame;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;
using Feria.Engine.Storage;
using Feria.Engine.UI;

namespace Feria.Bench.Content;

/// <summary>The app on a temporary data directory with a content controller configured for downloads and display.</summary>
internal sealed class ContentScene : IDisposable
{
    private readonly string _dataPath = Directory.CreateTempSubdirectory("feria-bench-content-").FullName;

    public ContentScene()
    {
        App = MainScene.CreateApp(new AppSettings(new DataDirectory(_dataPath)));
        App.LoadMainScene();
        var scene = App.Engine.ActiveScene;
        SceneObject Obj(string name) => scene.Create(name);
        Label Text(string name) => Obj(name).AddComponent<Label>();
        // The references are set in the initializer, so they are already in place when the
        // component is attached.
        Manager = Obj("Content").AddComponent(new Actions
        {
            loader = Obj("Loader"), MessageGO = Obj("Message"), ImageD = Obj("ImageD"), btnProducts = Obj("BtnProducts"),
            bgTxtScan = Obj("BgTxtScan"), loaderWaiting = Obj("LoaderWaiting"), loaderClickWait = Obj("LoaderClickWait"),
            messageNoInternet = Obj("NoInternet"), model = Obj("ModelContainer"), containerBtnTest = Obj("Buttons"),
            standVritual = new SceneObject("Stand").Transform, containerStandVirtual = Obj("Stands").Transform,
            txtMessage = Text("TxtMessage"), txtLoader = Text("TxtLoader"), txtScan = Text("TxtScan"),
            virtualStandImg = Obj("StandPicture").AddComponent<Image>(), downloadProgress = Text("Progress"), logoLoader = Obj("LogoLoader"),
        });
        // Added afterwards, as the initializer creates these two objects without a renderer.
        Manager.ImageD!.AddComponent<Renderer>();
        Manager.model!.AddComponent<Renderer>();
        Runner = new FrameRunner(App.Engine);
        // One frame passes before a caller gets the scene, so first-frame work is not part of what
        // it measures.
        Runner.Step();
    }

    public FeriaApp App { get; }

    public Actions Manager { get; }

    public FrameRunner Runner { get; }

    /// <summary>
    /// The engine quits before its data folder is deleted.
    /// </summary>
    public void Dispose()
    {
        App.Engine.Quit();
        Directory.Delete(_dataPath, recursive: true);
    }
}
