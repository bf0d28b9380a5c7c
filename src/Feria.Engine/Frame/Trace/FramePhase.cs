namespace Feria.Engine.Frame.Trace;

/// <summary>The steps of one frame as a host runs it, in order; the engine's own are Input to EndOfFrame.</summary>
public enum FramePhase
{
    /// <summary>The host's work before the engine's tick: window size, focus, the camera's newest picture.</summary>
    Host,
    Input,
    Events,
    Behaviours,
    Tasks,
    EndOfFrame,
    Draw,

    /// <summary>GPU copies made during drawing (textures, meshes); taken out of Draw.</summary>
    Uploads,

    /// <summary>Handing the drawn frame to the display (the buffer swap) and reading the window's events.</summary>
    Present,

    /// <summary>Waiting for the next frame's slot; not work.</summary>
    Pacing,
}
