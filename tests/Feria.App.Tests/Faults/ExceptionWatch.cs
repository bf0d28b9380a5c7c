using System.Text;
using System.Text.RegularExpressions;

namespace Feria.App.Tests.Faults;

/// <summary>
/// Reads the engine's log as it is written and keeps the errors that ended a step or a task (logged as the
/// error's type name and its message) whose type is not among the expected ones.
/// </summary>
internal sealed partial class ExceptionWatch(params string[] expected) : TextWriter
{
    private readonly HashSet<string> _expected = [.. expected];

    public List<string> Unexpected { get; } = [];

    public HashSet<string> Seen { get; } = [];

    public override Encoding Encoding => Encoding.UTF8;

    public override void WriteLine(string? value)
    {
        if (value is null || ErrorLine().Match(value) is not { Success: true } match)
        {
            return;
        }
        var type = match.Groups[1].Value;
        Seen.Add(type);
        if (!_expected.Contains(type))
        {
            Unexpected.Add(value.Length > 300 ? value[..300] : value);
        }
    }

    [GeneratedRegex(@"^([A-Za-z_]\w*(?:\.\w+)*\.\w*Exception): ")]
    private static partial Regex ErrorLine();
}
