using System.Numerics;
using Feria.Desktop.Cameras;
using Feria.Desktop.Input;
using Feria.Desktop.Platform;
using Feria.Desktop.Rendering;
using Feria.Engine;
using Feria.Engine.Frame.Trace;
using Feria.Engine.Input;
using Feria.Engine.Media;
using Feria.Engine.Services;
using Feria.Engine.Spatial;
using Raylib_cs;

namespace Feria.Desktop.Window;

/// <summary>
/// The desktop window around an engine. Each frame: input, the engine's tick, drawing, then the screen captures
/// asked for during the frame. Portrait 540×960 by default and resizable; the engine's screen size and the main
/// camera's viewport follow the window. Vsync, with 60 frames per second as the target, kept by the host's own
/// pacing. Every frame is timed by phase (<see cref="Trace"/>). raylib has one window per process: one host at a time.
/// </summary>
public sealed class WindowHost : IFrameHost
{
    public const int TargetFramesPerSecond = 60;

    /// <summary>The smallest window its user can make: a small phone's screen, where every text is still legible.</summary>
    public const int MinimumWidth = 360;

    public const int MinimumHeight = 640;

    // A frame that took longer (a stall, a breakpoint) counts as this long, so timed waits do not jump ahead.
    private const double LongestFrame = 0.1;

    private readonly FocusPause _focus;
    private readonly FramePacer _pacer = new(TargetFramesPerSecond);
    private bool _disposed;

    public WindowHost(EngineRuntime engine, int width = 540, int height = 960, string title = "Feria")
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        _focus = new FocusPause(paused => PauseChanged?.Invoke(paused));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No se pudo abrir la ventana (¿hay una pantalla? DISPLAY no está disponible).");
        }
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        Raylib.SetTargetFPS(0);
        Renderer = new SceneRenderer();
        Renderer.Resources.Trace = Trace;
        engine.Trace = Trace;
        Input = new WindowInput(SampleMouse, () => Raylib.GetScreenHeight());
        Keyboard = new WindowKeyboard(ScriptKeys);
        engine.InputSource = Input;
        Shake = new WindowShake(() => engine.Clock.Time);
        engine.Services.Vibration = Shake;
        KeepScreenSize();
    }

    public EngineRuntime Engine { get; }

    /// <summary>The phases of every frame, timed.</summary>
    public FrameTrace Trace { get; } = new();

    /// <summary>Whether frames are held to <see cref="TargetFramesPerSecond"/>; unpaced, each starts when the last ends.</summary>
    public bool Paced { get; set; } = true;

    public WindowInput Input { get; }

    public ScriptedInput Script => Input.Script;

    public ScriptedKeys ScriptKeys { get; } = new();

    public IKeyboard Keyboard { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>The engine's vibration while the window is open.</summary>
    public WindowShake Shake { get; }

    /// <summary>Its newest frame is the camera picture, unless <see cref="CameraPicture"/> is set.</summary>
    public CameraFeed? Camera { get; set; }

    /// <summary>The camera picture drawn behind everything; none (and no camera) leaves the background black.</summary>
    public Texture? CameraPicture { get; set; }

    /// <summary>Told true when the window loses the focus or is minimised, false when it is back.</summary>
    public Action<bool>? PauseChanged { get; set; }

    /// <summary>The window was closed by its user or the app asked to quit.</summary>
    public bool Closing => Engine.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>One frame: input, tick, draw, captures; waits for the display's refresh.</summary>
    public void RunFrame()
    {
        // Input
        Trace.BeginFrame();
        KeepScreenSize();
        _focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        Camera?.TakeNewest();
        var delta = Engine.Clock.FrameCount == 0 ? 1.0 / TargetFramesPerSecond : Math.Min(Raylib.GetFrameTime(), LongestFrame);

        // Events, behaviours, tasks, end of frame
        Engine.Tick(delta);

        // Draw
        Trace.Enter(FramePhase.Draw);
        Raylib.BeginDrawing();
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Renderer.Draw(Engine.Scenes.Active, CameraPicture ?? Camera?.Picture, screen, Shake.Offset());

        // Captures, from the drawn frame before it is shown
        TakeCaptures();

        // Present, then wait for the next slot
        Trace.Enter(FramePhase.Present);
        Raylib.EndDrawing();
        ScriptKeys.FramePassed();
        Trace.Enter(FramePhase.Pacing);
        if (Paced)
        {
            _pacer.WaitForSlot();
        }
        Trace.EndFrame();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Engine.InputSource = null;
        if (ReferenceEquals(Engine.Trace, Trace))
        {
            Engine.Trace = null;
        }
        if (ReferenceEquals(Engine.Services.Vibration, Shake))
        {
            Engine.Services.Vibration = new NoVibration();
        }
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    private void KeepScreenSize()
    {
        Engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Engine.Scenes.Active is { } scene && Feria.Engine.Spatial.Camera.Main(scene) is { } camera)
        {
            camera.PixelWidth = Raylib.GetScreenWidth();
            camera.PixelHeight = Raylib.GetScreenHeight();
        }
    }

    /// <summary>Takes effect with the next frame, which reads the window's size again.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    private void TakeCaptures()
    {
        if (Engine.Captures.PendingCount == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var capture in Engine.Captures.TakePending())
            {
                capture.Finish(Export(image, capture.Path));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private string? Export(Image image, string path)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return Failed(path, error.Message);
        }
        return Raylib.ExportImage(image, path) ? null : Failed(path, "formato no admitido o carpeta no escribible");
    }

    private string Failed(string path, string reason)
    {
        var message = $"No se pudo guardar la captura '{path}': {reason}.";
        Engine.Log.Warning(message);
        return message;
    }

    private static PointerSample SampleMouse() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
        Raylib.GetMouseWheelMove());
}
