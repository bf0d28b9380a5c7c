using System.Text;

namespace Feria.Server.WebConsole.Show;

/// <summary>An exhibitor's address made from its name when none is typed: "Café Ñandú" becomes "cafe-nandu".</summary>
public static class SlugSuggestion
{
    // The server runs without culture data, so accents are folded by this table rather than by Unicode normalisation.
    private const string Accented = "áàâäãåéèêëíìîïóòôöõúùûüñçý";
    private const string Plain = "aaaaaaeeeeiiiiooooouuuuncy";

    public static string From(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slug = new StringBuilder();
        foreach (var letter in name.ToLowerInvariant())
        {
            var c = Accented.IndexOf(letter, StringComparison.Ordinal) is var i and >= 0 ? Plain[i] : letter;
            if (char.IsAsciiLetterOrDigit(c))
            {
                slug.Append(c);
            }
            else if (slug.Length > 0 && slug[^1] != '-')
            {
                slug.Append('-');
            }
        }
        var text = slug.ToString().Trim('-');
        return text.Length > 63 ? text[..63].TrimEnd('-') : text;
    }
}
