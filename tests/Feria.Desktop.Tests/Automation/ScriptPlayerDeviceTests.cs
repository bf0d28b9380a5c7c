/*
 * Plays scripts against an engine with simulated AR, a simulated code reader and a virtual camera,
 * and checks what reaches the app's side of those devices. The constructor builds a scene with an
 * AR camera and an image target and attaches one listener to both. Play parses a script and
 * alternates the player's step with a host frame until the script ends. Engine, host and listener
 * last for the whole test, so a second Play continues from the state the first one left.
 */
using Feria.Desktop.Automation;
using Feria.Desktop.Cameras;
using Feria.Engine;
using Feria.Engine.AR;
using Feria.Engine.AR.Scripted;
using Feria.Engine.Codes;
using Feria.Engine.Codes.Scripted;
using Feria.Engine.Media;
using Feria.Engine.Scenes;

namespace Feria.Desktop.Tests.Automation;

/// <summary>Scripts that reach the scripted AR engine and the virtual camera, headless.</summary>
public sealed class ScriptPlayerDeviceTests : IDisposable
{
    /// <summary>
    /// Listens to both recognition results and tracking statuses and keeps them in the order of
    /// arrival. The remaining callbacks are required by the interface and ignored.
    /// </summary>
    private sealed class Heard : Component, ICloudRecognitionHandler, ITrackableStatusHandler
    {
        public List<CloudRecognitionResult> Results { get; } = [];

        public List<TrackingStatus> Statuses { get; } = [];

        public void RecognitionInitialized(IImageTargetFinder? targetFinder) { }

        public void InitializationFailed(string error) { }

        public void UpdateFailed(string error) { }

        public void ScanningChanged(bool scanning) { }

        public void ResultFound(CloudRecognitionResult result) => Results.Add(result);

        public void StatusChanged(TrackingStatus previous, TrackingStatus current) => Statuses.Add(current);
    }

    private readonly EngineRuntime _engine = new();
    private readonly ScriptedArEngine _ar = new();
    private readonly HeadlessHost _host;
    private readonly ScriptedCloudRecognition _recognition;
    private readonly Heard _heard;

    public ScriptPlayerDeviceTests()
    {
        // The AR engine is set before the scene is loaded and before the scripted components are
        // added, so they find it in place.
        _engine.AR = _ar;
        // The registered scene builds nothing. It only gives an active scene to which the
        // constructor adds its own objects.
        _engine.Scenes.Register(SceneDefinition.Of("AR", _ => { }));
        var scene = _engine.Scenes.LoadImmediately(0);
        var camera = scene.Create("ARCamera");
        _recognition = camera.AddComponent(new ScriptedCloudRecognition(_ar));
        _heard = camera.AddComponent<Heard>();
        _recognition.RegisterEventHandler(_heard);
        var target = scene.Create("ImageTarget");
        target.AddComponent<ScriptedTrackable>().RegisterStatusHandler(_heard);
        // Registering may already report a current status. Clearing the list makes sure that it
        // holds only what a script causes afterwards.
        _heard.Statuses.Clear();
        _host = new HeadlessHost(_engine);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Leaving out the camera or the decoder is meaningful: commands that need them must then fail
    /// with a message, which one test checks.
    /// </summary>
    private ScriptOutcome Play(string script, VirtualCameraRig? camera = null, ScriptedCodeDecoder? codes = null)
    {
        var player = new ScriptPlayer(ScriptParser.Parse(script), _engine, _host, camera, codes);
        // The player acts before each frame, and no frame is run once it reports an end. The bound
        // of 600 frames keeps a script that never ends from hanging the test: Play then returns
        // Running, which matches none of the outcomes expected.
        for (var frame = 0; frame < 600 && player.BeforeFrame() is ScriptOutcome.Running; frame++)
        {
            _host.RunFrame();
        }
        return player.Outcome;
    }

    [Fact]
    public void A_recognition_reaches_the_handlers_and_the_tracked_target_takes_statuses_by_its_name()
    {
        // Without this call "recognize" fails because recognition is not ready, as the first case
        // of the failure test shows.
        _recognition.Initialize();
        // Ties the target's name to the scene object, so that "track" can address the same object
        // as "Café Altamira" or as "ImageTarget". The result given here serves only for tracking;
        // the handler must receive the one the script describes, with rating 4 and its metadata.
        _ar.TargetFinder.EnableTracking(new CloudRecognitionResult("Café Altamira", "1a", null, 5), _engine.ActiveScene.Find("ImageTarget")!);

        var outcome = Play("recognize \"Café Altamira\" 1a metadata '{\"expositor\":\"cafe-altamira\"}' rating 4\ntrack \"Café Altamira\" tracked\ntrack ImageTarget no-pose\n");

        Assert.Equal(new ScriptOutcome.Finished(Quit: false), outcome);
        Assert.Equal([new CloudRecognitionResult("Café Altamira", "1a", "{\"expositor\":\"cafe-altamira\"}", 4)], _heard.Results);
        Assert.Equal([TrackingStatus.Tracked, TrackingStatus.NoPose], _heard.Statuses);
    }

    [Fact]
    public void A_code_shown_is_read_in_every_picture_of_its_format_until_hidden()
    {
        // The reader accepts product formats only. The address is shown as a QR code, the default
        // format, so decoding gives null, while the EAN-13 code is read. The code stays in view
        // after its script has ended, because the decoder holds it and not the player.
        var codes = new ScriptedCodeDecoder { Formats = CodeFormats.Products };
        var picture = new Texture(1, 1);

        Play("code show https://feria.example\n", codes: codes);
        Assert.Null(codes.Decode(picture));
        Play("code show 8412345000010 ean13\n", codes: codes);
        Assert.Equal(new DecodedCode("8412345000010", CodeFormats.Ean13), codes.Decode(picture));
        Play("code hide\n", codes: codes);
        Assert.Null(codes.Decode(picture));
    }

    [Theory]
    [InlineData("recognize Logo 1a", "Línea 1: no se reconoció 'Logo': el reconocimiento no está listo")]
    [InlineData("track Nadie tracked", "Línea 1: no hay ningún objeto activo con seguimiento simulado que siga 'Nadie' (se usa --scripted).")]
    [InlineData("code show https://feria.example", "Línea 1: no hay decodificador simulado al que mostrar el código (se usa --scripted).")]
    [InlineData("camera move 1 0", "Línea 1: no hay cámara virtual que mover")]
    public void A_device_line_that_cannot_act_fails_with_its_reason(string script, string message)
    {
        // Play gets neither camera nor decoder here and recognition was not initialized, so each
        // command lacks what it acts on. Only the start of the message is compared, as some
        // expected texts stop before the hint that follows.
        var failed = Assert.IsType<ScriptOutcome.Failed>(Play(script));
        Assert.StartsWith(message, failed.Message);
        Assert.Empty(_heard.Results);
    }

    [Theory]
    // The scene holds an active "ARCamera" (no label) and nothing called "Nada"; a failed wait ends the script there.
    [InlineData("wait-for Nada 0.1\nrecognize Logo 1a", "Línea 1: se esperaba ver 'Nada' antes de 0.1 s, pero no apareció.")]
    [InlineData("wait-for-hidden ARCamera 0.1\nrecognize Logo 1a", "Línea 1: se esperaba que 'ARCamera' dejara de verse antes de 0.1 s, pero sigue activo.")]
    [InlineData("wait-for-steady Nada 3 0.1", "Línea 1: se esperaba ver 'Nada' durante 3 fotogramas seguidos antes de 0.1 s, pero no se vio así.")]
    [InlineData("wait-for-text ARCamera \"Hola\" 0.1", "Línea 1: se esperaba el texto \"Hola\" en 'ARCamera' antes de 0.1 s, pero no hay ninguna etiqueta activa con ese nombre.")]
    [InlineData("wait-for ARCamera\nwait-for-hidden Nada\nwait-for-steady ARCamera 5\nquit", null)]
    public void A_wait_ends_when_its_object_or_text_is_as_asked_or_fails_after_its_seconds(string script, string? message)
    {
        var outcome = Play(script);

        if (message is null)
        {
            Assert.Equal(new ScriptOutcome.Finished(Quit: true), outcome);
        }
        else
        {
            Assert.Equal(message, Assert.IsType<ScriptOutcome.Failed>(outcome).Message);
        }
        Assert.Empty(_heard.Results);
    }

    [Fact]
    public void A_camera_move_waits_until_a_frame_from_the_new_place_is_taken_and_a_held_key_until_it_is_up()
    {
        // The feed owns the virtual camera it was given and delivers its frames, so the script's
        // moves go through the feed and count as shown only once a later picture has been taken.
        using var feed = new CameraFeed(CameraOpening.OpenVirtual(Feria.Desktop.Server.ShowCatalogue.Empty, "https://feria.example/"), _ => { });
        _host.Camera = feed;
        var camera = (Feria.Vision.Virtual.VirtualCamera)feed.Source;

        // The turn and the move make two changes, each shown before the next line starts. The key
        // is held for five frames, and the script may finish only when none of them is left in the
        // queue.
        Assert.Equal(new ScriptOutcome.Finished(Quit: false), Play("camera turn 30\ncamera move 1 0\npress w 5\n", new VirtualCameraRig(feed)));

        Assert.Equal(2, feed.ChangesShown);
        Assert.Equal(30, camera.Pose.HeadingDegrees, 3);
        Assert.Equal(0, _host.ScriptKeys.QueuedFrames);
        // The host outlives this method, whereas the feed is disposed at its end, so the host must
        // let go of it first.
        _host.Camera = null;
    }
}
