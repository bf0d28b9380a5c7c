using System.Text.RegularExpressions;

namespace Feria.Engine.Codes;

/// <summary>
/// Whether a decoded text looks like a web address: not blank, and the pattern found anywhere in it (not
/// anchored), so two runs of word characters joined by a dot are enough: "example.com", "1.5".
/// </summary>
public static partial class UrlFormat
{
    public static bool IsUrlLike(string? text)
        => !string.IsNullOrWhiteSpace(text) && Pattern().IsMatch(text);

    // Without backtracking, so a long text without a dot cannot take quadratic time.
    [GeneratedRegex(@"(http://)?([\w-]+\.)+[\w-]+(/[\w- ./?%&=]*)?", RegexOptions.NonBacktracking)]
    private static partial Regex Pattern();
}
