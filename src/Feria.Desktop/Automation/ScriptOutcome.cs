namespace Feria.Desktop.Automation;

/// <summary>Where a script stands after a frame.</summary>
public abstract record ScriptOutcome
{
    public sealed record Running : ScriptOutcome;

    /// <summary>Every line ran; <see cref="Quit"/> tells whether the last one asked the app to close.</summary>
    public sealed record Finished(bool Quit) : ScriptOutcome;

    public sealed record Failed(int Line, string Message) : ScriptOutcome;
}
