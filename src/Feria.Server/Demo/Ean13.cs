namespace Feria.Server.Demo;

/// <summary>EAN-13 check digits and bar patterns, for the demo's product codes and the bars printed on their boxes.</summary>
internal static class Ean13
{
    private static readonly string[] LCodes = ["0001101", "0011001", "0010011", "0111101", "0100011", "0110001", "0101111", "0111011", "0110111", "0001011"];
    private static readonly string[] Parity = ["LLLLLL", "LLGLGG", "LLGGLG", "LLGGGL", "LGLLGG", "LGGLLG", "LGGGLL", "LGLGLG", "LGLGGL", "LGGLGL"];

    /// <summary>The twelve digits followed by their check digit.</summary>
    public static string Complete(string twelveDigits)
    {
        if (twelveDigits.Length != 12 || !twelveDigits.All(char.IsAsciiDigit))
        {
            throw new ArgumentException("An EAN-13 needs twelve digits before its check digit.", nameof(twelveDigits));
        }
        var sum = twelveDigits.Select((c, i) => (c - '0') * (i % 2 == 0 ? 1 : 3)).Sum();
        return twelveDigits + (char)('0' + ((10 - (sum % 10)) % 10));
    }

    public static bool IsValid(string code) => code.Length == 13 && code.All(char.IsAsciiDigit) && Complete(code[..12]) == code;

    /// <summary>95 modules, '1' for a bar: guard, six left digits, centre guard, six right digits, guard.</summary>
    public static string Modules(string code)
    {
        var parity = Parity[code[0] - '0'];
        var left = string.Concat(Enumerable.Range(0, 6).Select(i =>
        {
            var l = LCodes[code[i + 1] - '0'];
            return parity[i] == 'L' ? l : new string(Invert(l).Reverse().ToArray());
        }));
        var right = string.Concat(code[7..].Select(c => Invert(LCodes[c - '0'])));
        return "101" + left + "01010" + right + "101";
    }

    private static string Invert(string pattern) => new([.. pattern.Select(c => c == '0' ? '1' : '0')]);
}
