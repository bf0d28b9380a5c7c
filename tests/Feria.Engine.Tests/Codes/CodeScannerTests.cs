/*
 * Drives a scanner frame by frame with a scripted camera and different decoders, and checks which
 * decoded texts come out of its ScanFinished event. The constructor loads a scene and builds the
 * frame runner, Scanner puts the component under test into that scene, and each reported text
 * lands in a shared list. xUnit builds a new instance of the class for each test, so that list and
 * the engine start fresh. Decoding does not finish within the call that starts it, so the tests
 * step frames until a condition holds rather than counting them.
 */
using Feria.Engine.Codes;
using Feria.Engine.Codes.Scripted;
using Feria.Engine.Frame;
using Feria.Engine.Media;
using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.Codes;

public class CodeScannerTests
{
    private readonly EngineRuntime _engine = new();
    private readonly FrameRunner _runner;
    private readonly ScriptedDeviceCamera _camera = new();
    private readonly List<string> _reports = [];

    /// <summary>
    /// The scene must be registered and loaded before Scanner is called, because Scanner creates
    /// its object in the active scene.
    /// </summary>
    public CodeScannerTests()
    {
        _engine.Scenes.Register(SceneDefinition.Of("Main", _ => { }));
        _engine.Scenes.LoadImmediately(0);
        _runner = new FrameRunner(_engine);
    }

    /// <summary>
    /// Subscribes before handing the scanner back, so no report can be missed, but does not start
    /// it: each test chooses when scanning begins.
    /// </summary>
    private CodeScanner Scanner(ICodeDecoder decoder)
    {
        var scanner = _engine.ActiveScene.Create("QRController").AddComponent(new CodeScanner(_camera, decoder));
        scanner.ScanFinished += _reports.Add;
        return scanner;
    }

    [Fact]
    public void A_code_in_view_is_reported_once_until_the_scanner_is_armed_again()
    {
        var decoder = new ScriptedCodeDecoder();
        var scanner = Scanner(decoder);
        decoder.Show("https://feria.example");

        // The code is already in view here, but an unstarted scanner must not even call the
        // decoder.
        _runner.Step(3);
        Assert.Empty(_reports);
        Assert.Equal(0, decoder.Decodes);

        scanner.StartScanning();
        Assert.True(_camera.IsActive);
        Assert.True(_runner.StepUntil(() => _reports.Count == 1));
        // The decode count is taken at the first report; ten more frames must leave it unchanged,
        // which shows that a disarmed scanner stops decoding instead of merely dropping results.
        var decodes = decoder.Decodes;
        _runner.Step(10);
        Assert.Single(_reports);
        Assert.Equal(decodes, decoder.Decodes);
        Assert.False(scanner.IsArmed);

        // Two ways to arm again with the same code in view: Rearm while the scanner runs, then a
        // stop followed by a start. Each yields exactly one further report.
        scanner.Rearm();
        Assert.True(_runner.StepUntil(() => _reports.Count == 2));
        scanner.StopScanning();
        scanner.StartScanning();
        Assert.True(_runner.StepUntil(() => _reports.Count == 3));
        Assert.All(_reports, text => Assert.Equal("https://feria.example", text));
        Assert.True(_camera.IsActive);
    }

    [Fact]
    public void Stopped_the_camera_is_off_and_a_decode_still_running_reports_nothing()
    {
        var decoder = new GatedDecoder();
        var scanner = Scanner(decoder);
        scanner.StartScanning();
        _camera.SetTorch(true);
        // Once Entered is set, the first decode is blocked inside the decoder while this thread
        // goes on stepping frames.
        Assert.True(_runner.StepUntil(() => decoder.Entered.IsSet));

        scanner.StopScanning();
        Assert.False(_camera.IsActive);
        Assert.False(_camera.IsTorchOn);
        // Scanning restarts before the old decode is released, so its result arrives at a scanner
        // that is armed again and must still be discarded.
        scanner.StartScanning();
        decoder.Release.Set();
        // Waits for the held decode to end and the main-thread queue to drain, then runs one more
        // frame, so that a wrongly kept result would have had its chance to be reported.
        Assert.True(_runner.StepUntil(() => decoder.Returned.IsSet && _engine.MainThread.IsEmpty));
        _runner.Step();

        Assert.Empty(_reports);
        Assert.True(scanner.IsArmed);
    }

    [Fact]
    public void Only_codes_of_the_formats_looked_for_are_read()
    {
        var decoder = new ScriptedCodeDecoder { Formats = CodeFormats.QrCode };
        var scanner = Scanner(decoder);
        decoder.Show("4006381333931", CodeFormats.Ean13);
        scanner.StartScanning();
        // Waiting for three decodes gives the empty list meaning: pictures were examined and the
        // product code was passed over.
        Assert.True(_runner.StepUntil(() => decoder.Decodes >= 3));
        Assert.Empty(_reports);

        // The formats change on the running decoder; the scanner is still armed, so no restart is
        // needed for the same code to be read.
        decoder.Formats = CodeFormats.Products;
        Assert.True(_runner.StepUntil(() => _reports.Count == 1));
        Assert.Equal("4006381333931", _reports[0]);
    }

    /// <summary>
    /// The first decode throws and the second succeeds, so a report proves that the exception
    /// neither stopped nor disarmed the scanner.
    /// </summary>
    [Fact]
    public void A_failing_decoder_is_logged_and_the_next_picture_is_decoded()
    {
        var decoder = new FailingOnceDecoder();
        Scanner(decoder).StartScanning();

        Assert.True(_runner.StepUntil(() => _reports.Count == 1));
        Assert.Contains(_engine.Log.Lines, line => line.Contains("unreadable picture", StringComparison.Ordinal));
        Assert.Equal("after", _reports[0]);
    }

    /// <summary>Holds its first decode until released.</summary>
    private sealed class GatedDecoder : ICodeDecoder
    {
        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public ManualResetEventSlim Returned { get; } = new();

        public CodeFormats Formats { get; set; } = CodeFormats.All;

        public DecodedCode? Decode(Texture picture)
        {
            // Later calls find nothing, so "stale" from the held first call is the one text that
            // could ever be reported.
            if (Entered.IsSet)
            {
                return null;
            }
            Entered.Set();
            // The time limit keeps a failed test from leaving the decoding thread blocked forever.
            Release.Wait(TimeSpan.FromSeconds(10));
            Returned.Set();
            return new DecodedCode("stale", CodeFormats.QrCode);
        }
    }

    private sealed class FailingOnceDecoder : ICodeDecoder
    {
        private int _calls;

        public CodeFormats Formats { get; set; } = CodeFormats.All;

        public DecodedCode? Decode(Texture picture)
            => Interlocked.Increment(ref _calls) == 1
                ? throw new InvalidOperationException("unreadable picture")
                : new DecodedCode("after", CodeFormats.QrCode);
    }
}
