namespace Feria.Desktop.Automation;

/// <summary>A script with lines that do not parse; every such line is named, so all can be fixed at once.</summary>
public sealed class ScriptSyntaxException : FormatException
{
    public ScriptSyntaxException(IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems)) => Problems = problems;

    public ScriptSyntaxException() : this([]) { }

    public ScriptSyntaxException(string message) : this([message]) { }

    public ScriptSyntaxException(string message, Exception innerException) : base(message, innerException) => Problems = [message];

    /// <summary>One message per bad line: "Línea N: se esperaba …".</summary>
    public IReadOnlyList<string> Problems { get; }
}
