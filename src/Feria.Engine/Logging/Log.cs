namespace Feria.Engine.Logging;

/// <summary>
/// The engine's debug log. Lines are kept in memory (tests read them) and optionally echoed to a writer.
/// </summary>
public sealed class Log
{
    /// <summary>Longer lines are cut: a debug line holding a whole answer body must not hold megabytes.</summary>
    public const int MaxLineLength = 16 * 1024;

    private readonly List<string> _lines = [];
    private readonly int _capacity;

    public Log(TextWriter? echo = null, int capacity = 10_000)
    {
        Echo = echo;
        _capacity = capacity;
    }

    public TextWriter? Echo { get; set; }

    public IReadOnlyList<string> Lines => _lines;

    public void Info(string line) => Add(line);

    public void Warning(string line) => Add("Warning: " + line);

    public void Error(string line) => Add("Error: " + line);

    /// <summary>An exception that ended a step, a handler or a task.</summary>
    public void Exception(Exception error) => Add(error.GetType().FullName + ": " + error.Message);

    public bool Contains(string line) => _lines.Contains(line);

    public void Clear() => _lines.Clear();

    private void Add(string line)
    {
        if (line.Length > MaxLineLength)
        {
            line = string.Concat(line.AsSpan(0, MaxLineLength), " … (", (line.Length - MaxLineLength).ToString(System.Globalization.CultureInfo.InvariantCulture), " more characters)");
        }
        if (_lines.Count == _capacity)
        {
            _lines.RemoveRange(0, _capacity / 10);
        }
        _lines.Add(line);
        Echo?.WriteLine(line);
    }
}
