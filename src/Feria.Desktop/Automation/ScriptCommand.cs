using System.Numerics;
using Feria.Desktop.Cameras;
using Feria.Desktop.Input;
using Feria.Engine.AR;
using Feria.Engine.Codes;

namespace Feria.Desktop.Automation;

/// <summary>One line of an automation script, with its line number for messages.</summary>
public abstract record ScriptCommand(int Line)
{
    public sealed record Tap(int Line, ScriptTarget Target) : ScriptCommand(Line);

    /// <summary>A finger from one point to another (window pixels, top left origin) over some frames.</summary>
    public sealed record Drag(int Line, Vector2 From, Vector2 To, int Frames) : ScriptCommand(Line);

    /// <summary>Two fingers about a target, each moving <see cref="Spread"/> pixels outward (negative: inward).</summary>
    public sealed record Pinch(int Line, ScriptTarget Target, float Spread, int Frames) : ScriptCommand(Line);

    public sealed record WaitFrames(int Line, int Frames) : ScriptCommand(Line);

    /// <summary>Scene time, so a script waits as long as the app's own timed steps do.</summary>
    public sealed record WaitSeconds(int Line, double Seconds) : ScriptCommand(Line);

    public sealed record Screenshot(int Line, string Path) : ScriptCommand(Line);

    public sealed record ExpectText(int Line, string Name, string Text) : ScriptCommand(Line);

    public sealed record ExpectVisible(int Line, string Name, bool Visible) : ScriptCommand(Line);

    /// <summary>Waits until an object called <see cref="Name"/> is active; fails when it is not after <see cref="Seconds"/> of scene time.</summary>
    public sealed record WaitFor(int Line, string Name, double Seconds) : ScriptCommand(Line);

    /// <summary>Waits until a trackable following <see cref="Target"/> (its target's name or its object's) reports it tracked; fails after <see cref="Seconds"/> of scene time.</summary>
    public sealed record WaitForTracked(int Line, string Target, double Seconds) : ScriptCommand(Line);

    /// <summary>Waits until no object called <see cref="Name"/> is active; fails when one still is after <see cref="Seconds"/> of scene time.</summary>
    public sealed record WaitForHidden(int Line, string Name, double Seconds) : ScriptCommand(Line);

    /// <summary>Waits until an object called <see cref="Name"/> has stayed active for <see cref="Frames"/> frames in a row; fails after <see cref="Seconds"/> of scene time.</summary>
    public sealed record WaitForSteady(int Line, string Name, int Frames, double Seconds) : ScriptCommand(Line);

    /// <summary>Waits until the label on <see cref="Name"/> (or below it) shows exactly <see cref="Text"/>; fails after <see cref="Seconds"/> of scene time.</summary>
    public sealed record WaitForText(int Line, string Name, string Text, double Seconds) : ScriptCommand(Line);

    /// <summary>The window resized, as its user would; the next line runs once a frame of the new size is drawn.</summary>
    public sealed record Window(int Line, int Width, int Height) : ScriptCommand(Line);

    /// <summary>A key held down for some frames.</summary>
    public sealed record Press(int Line, Key Key, int Frames) : ScriptCommand(Line);

    /// <summary>A result the scripted cloud recognition reports as if the camera had seen the logo.</summary>
    public sealed record Recognize(int Line, CloudRecognitionResult Result) : ScriptCommand(Line);

    /// <summary>A tracking status of the scripted trackable tracking <see cref="Target"/> (its target's or its object's name).</summary>
    public sealed record Track(int Line, string Target, TrackingStatus Status) : ScriptCommand(Line);

    /// <summary>The code the scripted decoder reads in every picture from now on; none: no code in view.</summary>
    public sealed record CodeInView(int Line, DecodedCode? Code) : ScriptCommand(Line);

    /// <summary>The virtual camera walks: metres along its heading, to the right and up.</summary>
    public sealed record CameraMove(int Line, Vector3 By) : ScriptCommand(Line);

    /// <summary>The virtual camera turns: degrees to the right and upwards.</summary>
    public sealed record CameraTurn(int Line, double Heading, double Pitch) : ScriptCommand(Line);

    /// <summary>The virtual camera walks up to a place of its room: the start, a poster, a product box.</summary>
    public sealed record CameraFace(int Line, CameraSpot Spot) : ScriptCommand(Line);

    public sealed record Quit(int Line) : ScriptCommand(Line);
}
