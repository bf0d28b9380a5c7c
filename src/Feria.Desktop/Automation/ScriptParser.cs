namespace Feria.Desktop.Automation;

/// <summary>
/// Reads a whole automation script before anything runs. Each verb has its reader in <see cref="Verbs"/>; a new
/// command (an injected recognition, a tracking status, a decoded code) is one more entry there.
/// </summary>
public static class ScriptParser
{
    public const int DefaultGestureFrames = 10;

    private static readonly Dictionary<string, Func<ScriptLine, ScriptCommand>> Verbs = new(StringComparer.Ordinal)
    {
        ["tap"] = line => new ScriptCommand.Tap(line.Number, line.Target()),
        ["drag"] = line => new ScriptCommand.Drag(line.Number, line.Point(), line.Point(), line.OptionalCount("un número de fotogramas", 1, DefaultGestureFrames)),
        ["pinch"] = line => new ScriptCommand.Pinch(line.Number, line.Target(), (float)line.Value("la separación en píxeles"), line.OptionalCount("un número de fotogramas", 1, DefaultGestureFrames)),
        ["wait"] = ReadWait,
        ["screenshot"] = line => new ScriptCommand.Screenshot(line.Number, line.Word("la ruta del archivo de la captura")),
        ["expect-text"] = line => new ScriptCommand.ExpectText(line.Number, line.Word("el nombre de un objeto"), line.Word("el texto esperado")),
        ["expect-visible"] = line => new ScriptCommand.ExpectVisible(line.Number, line.Word("el nombre de un objeto"), true),
        ["expect-hidden"] = line => new ScriptCommand.ExpectVisible(line.Number, line.Word("el nombre de un objeto"), false),
        ["quit"] = line => new ScriptCommand.Quit(line.Number),
    };

    /// <exception cref="ScriptSyntaxException">Some lines do not parse; each is named with what was expected.</exception>
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var problems = new List<string>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            try
            {
                if (ScriptLine.Split(number, lines[i]) is not { } line)
                {
                    continue;
                }
                if (!Verbs.TryGetValue(line.Verb, out var read))
                {
                    throw new FormatException($"se esperaba una orden ({string.Join(", ", Verbs.Keys)}), no '{line.Verb}'");
                }
                commands.Add(read(line));
                line.End();
            }
            catch (FormatException error)
            {
                problems.Add($"Línea {number}: {error.Message}.");
            }
        }
        return problems.Count > 0 ? throw new ScriptSyntaxException(problems) : commands;
    }

    private static ScriptCommand ReadWait(ScriptLine line)
    {
        var amount = line.Value("una cantidad");
        var unit = line.Word("una unidad (frames o s)");
        return unit switch
        {
            "frames" or "frame" when amount >= 0 && amount == Math.Floor(amount) => new ScriptCommand.WaitFrames(line.Number, (int)amount),
            "s" or "seconds" when amount >= 0 => new ScriptCommand.WaitSeconds(line.Number, amount),
            "frames" or "frame" or "s" or "seconds" => throw new FormatException($"se esperaba una cantidad no negativa (entera para frames), no '{amount}'"),
            _ => throw new FormatException($"se esperaba una unidad (frames o s), no '{unit}'"),
        };
    }
}
