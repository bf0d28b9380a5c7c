using System.Globalization;
using System.Numerics;
using System.Text;

namespace Feria.Desktop.Automation;

/// <summary>
/// The words of one script line: separated by spaces, a word in double or single quotes may hold spaces and the
/// other kind of quote (metadata in JSON goes in single quotes). Readers take the words in order and say what
/// they expected when a word is missing or wrong.
/// </summary>
public sealed class ScriptLine
{
    private readonly List<string> _words;
    private int _next = 1;

    private ScriptLine(int number, List<string> words)
    {
        Number = number;
        _words = words;
    }

    public int Number { get; }

    public string Verb => _words[0];

    public bool HasMore => _next < _words.Count;

    /// <summary>The words of a line; none for a blank line or a comment (#).</summary>
    public static ScriptLine? Split(int number, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var words = new List<string>();
        var word = new StringBuilder();
        char? quote = null;
        var inWord = false;
        foreach (var c in text.Trim())
        {
            var quoted = quote is not null;
            if (c == quote)
            {
                quote = null;
            }
            else if (c is '"' or '\'' && !quoted)
            {
                quote = c;
                inWord = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (inWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                }
            }
            else if (c == '#' && !quoted && !inWord && words.Count == 0)
            {
                return null;
            }
            else
            {
                word.Append(c);
                inWord = true;
            }
        }
        if (quote is not null)
        {
            throw new FormatException("se esperaban unas comillas de cierre");
        }
        if (inWord)
        {
            words.Add(word.ToString());
        }
        return words.Count == 0 ? null : new ScriptLine(number, words);
    }

    public string Word(string what)
        => HasMore ? _words[_next++] : throw new FormatException($"se esperaba {what}");

    public double Value(string what)
    {
        var word = Word(what);
        return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : throw new FormatException($"se esperaba {what}, no '{word}'");
    }

    public int Count(string what, int minimum)
    {
        var word = Word(what);
        return int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= minimum
            ? value
            : throw new FormatException($"se esperaba {what} (un entero desde {minimum}), no '{word}'");
    }

    /// <summary>Two numbers (x y in window pixels) or one name.</summary>
    public ScriptTarget Target()
    {
        var first = Word("unas coordenadas (x y) o el nombre de un objeto");
        if (!double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            return new ScriptTarget.Named(first);
        }
        _next--;
        return new ScriptTarget.Point(Point());
    }

    public Vector2 Point() => new((float)Value("la coordenada x"), (float)Value("la coordenada y"));

    /// <summary>The next word, when it is <paramref name="keyword"/>: taken, and true.</summary>
    public bool Takes(string keyword)
    {
        if (HasMore && string.Equals(_words[_next], keyword, StringComparison.Ordinal))
        {
            _next++;
            return true;
        }
        return false;
    }

    /// <summary>One of a table's names; the message lists them all.</summary>
    public T OneOf<T>(string what, IReadOnlyDictionary<string, T> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var word = Word($"{what} ({string.Join(", ", names.Keys)})");
        return names.TryGetValue(word, out var value)
            ? value
            : throw new FormatException($"se esperaba {what} ({string.Join(", ", names.Keys)}), no '{word}'");
    }

    /// <summary>An optional last count, or the default.</summary>
    public int OptionalCount(string what, int minimum, int fallback) => HasMore ? Count(what, minimum) : fallback;

    public void End()
    {
        if (HasMore)
        {
            throw new FormatException($"se esperaba el fin de la línea, no '{_words[_next]}'");
        }
    }
}
