using Feria.Engine.Media;
using Feria.Engine.Scenes;

namespace Feria.Engine.Codes;

/// <summary>
/// The camera code-decoding component. Started, the camera is on and decoding armed: each frame a new camera
/// picture is decoded on a worker thread, one at a time. The first code read is reported once, on the main thread,
/// through <see cref="ScanFinished"/>; then decoding is blocked until <see cref="Rearm"/> or
/// <see cref="StartScanning"/>. Stopped, the camera is off and decoding blocked.
/// </summary>
public sealed class CodeScanner : Behaviour
{
    // Bumped whenever decoding is blocked, so a decode still running from before reports nothing.
    private int _arming;
    private bool _decoding;

    public CodeScanner(IDeviceCamera camera, ICodeDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(decoder);
        Camera = camera;
        Decoder = decoder;
    }

    public IDeviceCamera Camera { get; }

    public ICodeDecoder Decoder { get; }

    public bool IsArmed { get; private set; }

    /// <summary>The decoded text; raised on the main thread, once per decode.</summary>
    public event Action<string>? ScanFinished;

    /// <summary>Camera on, decoding armed.</summary>
    public void StartScanning()
    {
        Camera.Open();
        IsArmed = true;
    }

    /// <summary>Camera off, decoding blocked.</summary>
    public void StopScanning()
    {
        Block();
        Camera.Close();
    }

    /// <summary>Decoding armed again after a report; the camera is left as it is.</summary>
    public void Rearm() => IsArmed = true;

    public override void Update()
    {
        if (!IsArmed || _decoding || !Camera.IsActive || Camera.TakePicture() is not { } picture)
        {
            return;
        }
        _decoding = true;
        var arming = _arming;
        var mainThread = Engine.MainThread;
        var onError = (Action<Exception>)Engine.ReportError;
        _ = Task.Run(() =>
        {
            try
            {
                var code = Decoder.Decode(picture);
                mainThread.Post(() => Finish(arming, code));
            }
            catch (Exception error)
            {
                mainThread.Post(() =>
                {
                    _decoding = false;
                    onError(error);
                });
            }
        });
    }

    public override void OnDestroy()
    {
        Block();
        Camera.Close();
    }

    private void Finish(int arming, DecodedCode? code)
    {
        _decoding = false;
        if (code is null || !IsArmed || arming != _arming || IsDestroyed)
        {
            return;
        }
        Block();
        ScanFinished?.Invoke(code.Text);
    }

    private void Block()
    {
        IsArmed = false;
        _arming++;
    }
}
