using System.Numerics;

namespace Feria.Desktop.Automation;

/// <summary>Where a gesture of a script lands: a point of the window, or the object with a name.</summary>
public abstract record ScriptTarget
{
    /// <summary>Window pixels from the top left, as in a screenshot.</summary>
    public sealed record Point(Vector2 Window) : ScriptTarget
    {
        public override string ToString() => $"{Window.X} {Window.Y}";
    }

    public sealed record Named(string Name) : ScriptTarget
    {
        public override string ToString() => $"\"{Name}\"";
    }
}
