namespace Feria.App.Interaction;

/// <summary>
/// The number of a tappable part named "Logo" + 1..highest, written without leading zeros; 0 for any other name.
/// Exact and case-sensitive.
/// </summary>
internal static class LogoNumber
{
    private const string Prefix = "Logo";

    public static int Of(string? name, int highest)
    {
        if (name is null || !name.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return 0;
        }
        var digits = name.AsSpan(Prefix.Length);
        if (digits.Length is 0 or > 2 || digits[0] == '0')
        {
            return 0;
        }
        var number = 0;
        foreach (var digit in digits)
        {
            if (digit is < '0' or > '9')
            {
                return 0;
            }
            number = number * 10 + (digit - '0');
        }
        return number <= highest ? number : 0;
    }
}
