/*
 * Turns script text into ScriptCommand records, in the order of the lines, or into one exception
 * that holds the problems of the whole text. Parse cuts the text into lines, ScriptLine cuts a
 * line into words, and the first word picks a reader from the verb table. The reader takes the
 * remaining words through the cursor that ScriptLine keeps, so the order of its calls is the
 * syntax of the command. Readers signal a wrong word with FormatException, which Parse catches and
 * goes on to the next line. Nothing here touches the engine, so names of objects, posters or boxes
 * are not checked until the script is played.
 */
using System.Numerics;
using Feria.Desktop.Cameras;
using Feria.Desktop.Input;
using Feria.Desktop.Window;
using Feria.Engine.AR;
using Feria.Engine.Codes;

namespace Feria.Desktop.Automation;

/// <summary>
/// Reads a whole automation script before anything runs. Each verb has its reader in <see cref="Verbs"/>; a new
/// command is one more entry there.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Used when a drag or pinch line ends before its frame count; press has its own default of one
    /// frame.
    /// </summary>
    public const int DefaultGestureFrames = 10;

    /// <summary>
    /// Script names for keys are the enum's names in lower case, matched with exact case. Two
    /// members that give the same lower-case name would make ToDictionary throw when the class is
    /// first used.
    /// </summary>
    private static readonly Dictionary<string, Key> Keys = Enum.GetValues<Key>()
        .ToDictionary(key => key.ToString().ToLowerInvariant(), StringComparer.Ordinal);

    /// <summary>
    /// OneOf prints these names in its message, so an entry added here shows up in the error text
    /// as well.
    /// </summary>
    private static readonly Dictionary<string, TrackingStatus> Statuses = new(StringComparer.Ordinal)
    {
        ["no-pose"] = TrackingStatus.NoPose,
        ["limited"] = TrackingStatus.Limited,
        ["detected"] = TrackingStatus.Detected,
        ["tracked"] = TrackingStatus.Tracked,
        ["extended-tracked"] = TrackingStatus.ExtendedTracked,
    };

    /// <summary>
    /// Looked up when a format follows the text of a code show line; without that word ReadCode
    /// takes QR.
    /// </summary>
    private static readonly Dictionary<string, CodeFormats> CodeFormatNames = new(StringComparer.Ordinal)
    {
        ["qr"] = CodeFormats.QrCode,
        ["ean13"] = CodeFormats.Ean13,
        ["ean8"] = CodeFormats.Ean8,
        ["upca"] = CodeFormats.UpcA,
        ["upce"] = CodeFormats.UpcE,
        ["code128"] = CodeFormats.Code128,
        ["code39"] = CodeFormats.Code39,
    };

    /// <summary>
    /// C# evaluates arguments from left to right, so the order of the constructor arguments is the
    /// order of the words on the line: "drag 10 20 30 40" gives From (10, 20), To (30, 40) and the
    /// default 10 frames. Reordering a record's parameters changes the script syntax.
    /// </summary>
    private static readonly Dictionary<string, Func<ScriptLine, ScriptCommand>> Verbs = new(StringComparer.Ordinal)
    {
        ["tap"] = line => new ScriptCommand.Tap(line.Number, line.Target()),
        ["drag"] = line => new ScriptCommand.Drag(line.Number, line.Point(), line.Point(), line.OptionalCount("un número de fotogramas", 1, DefaultGestureFrames)),
        ["pinch"] = line => new ScriptCommand.Pinch(line.Number, line.Target(), (float)line.Value("la separación en píxeles"), line.OptionalCount("un número de fotogramas", 1, DefaultGestureFrames)),
        ["wait"] = ReadWait,
        ["screenshot"] = line => new ScriptCommand.Screenshot(line.Number, line.Word("la ruta del archivo de la captura")),
        ["expect-text"] = line => new ScriptCommand.ExpectText(line.Number, line.Word("el nombre de un objeto"), line.Word("el texto esperado")),
        ["expect-visible"] = line => new ScriptCommand.ExpectVisible(line.Number, line.Word("el nombre de un objeto"), true),
        ["wait-for"] = line => new ScriptCommand.WaitFor(line.Number, line.Word("el nombre de un objeto"),
            line.HasMore ? line.Value("los segundos de espera como mucho") : DefaultWaitForSeconds),
        ["wait-for-hidden"] = line => new ScriptCommand.WaitForHidden(line.Number, line.Word("el nombre de un objeto"),
            line.HasMore ? line.Value("los segundos de espera como mucho") : DefaultWaitForSeconds),
        ["wait-for-steady"] = line => new ScriptCommand.WaitForSteady(line.Number, line.Word("el nombre de un objeto"),
            line.Count("un número de fotogramas", 1), line.HasMore ? line.Value("los segundos de espera como mucho") : DefaultWaitForSeconds),
        ["wait-for-text"] = line => new ScriptCommand.WaitForText(line.Number, line.Word("el nombre de un objeto"), line.Word("el texto esperado"),
            line.HasMore ? line.Value("los segundos de espera como mucho") : DefaultWaitForSeconds),
        ["wait-for-tracked"] = line => new ScriptCommand.WaitForTracked(line.Number, line.Word("el nombre del target o de su objeto"),
            line.HasMore ? line.Value("los segundos de espera como mucho") : DefaultWaitForSeconds),
        ["expect-hidden"] = line => new ScriptCommand.ExpectVisible(line.Number, line.Word("el nombre de un objeto"), false),
        ["press"] = line => new ScriptCommand.Press(line.Number, line.OneOf("una tecla", Keys), line.OptionalCount("un número de fotogramas", 1, 1)),
        ["recognize"] = ReadRecognize,
        ["track"] = line => new ScriptCommand.Track(line.Number, line.Word("el nombre del target o de su objeto"), line.OneOf("un estado", Statuses)),
        ["camera"] = ReadCamera,
        ["code"] = ReadCode,
        ["window"] = line => new ScriptCommand.Window(line.Number, line.Count("el ancho en píxeles", WindowHost.MinimumWidth), line.Count("el alto en píxeles", WindowHost.MinimumHeight)),
        ["quit"] = line => new ScriptCommand.Quit(line.Number),
    };

    /// <summary>How long <c>wait-for</c> waits unless the line says: long enough for a busy machine.</summary>
    public const double DefaultWaitForSeconds = 30;

    /// <summary>The best rating, which a result gets unless the line gives one.</summary>
    public const int DefaultRating = 5;

    /// <exception cref="ScriptSyntaxException">Some lines do not parse; each is named with what was expected.</exception>
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var problems = new List<string>();
        // A carriage return left by Windows line ends stays on the line and goes away when
        // ScriptLine.Split trims it.
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Counted from 1 over the raw lines, blank lines and comments included, so that
            // messages match what an editor shows.
            var number = i + 1;
            // The try sits inside the loop so that one bad line does not hide the problems of
            // those after it.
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
                // The command is added before End looks for leftover words. For "quit now" the
                // Quit is added, then End throws and a problem is recorded; since any problem
                // makes Parse throw, that list is not returned.
                commands.Add(read(line));
                line.End();
            }
            catch (FormatException error)
            {
                // The line prefix and the full stop are added here, so reader messages carry
                // neither. Exceptions of other types are not caught and stop the parse.
                problems.Add($"Línea {number}: {error.Message}.");
            }
        }
        // A text of nothing but blank lines and comments gives an empty list, not an error.
        return problems.Count > 0 ? throw new ScriptSyntaxException(problems) : commands;
    }

    /// <summary><c>recognize NAME ID [metadata TEXT] [rating 0-5]</c>; without metadata the result carries none.</summary>
    private static ScriptCommand ReadRecognize(ScriptLine line)
    {
        var name = line.Word("el nombre del target");
        var id = line.Word("el id del target");
        // Takes looks at the next word alone, so metadata has to come before rating. In "recognize
        // a b rating 3 metadata x" the word metadata is left over and End rejects the line.
        var metadata = line.Takes("metadata") ? line.Word("los metadatos") : null;
        var rating = DefaultRating;
        if (line.Takes("rating"))
        {
            rating = line.Count("una valoración", 0);
            // Count checks just the lower bound, so the upper one is checked here: 0 and 5 pass, 6
            // fails.
            if (rating > 5)
            {
                throw new FormatException($"se esperaba una valoración de 0 a 5, no '{rating}'");
            }
        }
        return new ScriptCommand.Recognize(line.Number, new CloudRecognitionResult(name, id, metadata, rating));
    }

    /// <summary>
    /// <c>camera move FORWARD RIGHT [UP]</c> in metres, <c>camera turn HEADING [PITCH]</c> in degrees,
    /// <c>camera start</c>, <c>camera poster WHICH [METRES]</c>, <c>camera box WHICH [side]</c>.
    /// </summary>
    private static ScriptCommand ReadCamera(ScriptLine line)
    {
        var action = line.Word("move, turn, start, poster o box");
        // A missing last number counts as 0, so "camera move 1 0" becomes the vector (1, 0, 0):
        // forward, right, up in X, Y, Z. ScriptPlayer hands them to the rig in that same order.
        double Optional(string what) => line.HasMore ? line.Value(what) : 0;
        return action switch
        {
            "move" => new ScriptCommand.CameraMove(line.Number, new Vector3(
                (float)line.Value("los metros hacia delante"), (float)line.Value("los metros a la derecha"), (float)Optional("los metros hacia arriba"))),
            "turn" => new ScriptCommand.CameraTurn(line.Number, line.Value("los grados a la derecha"), Optional("los grados hacia arriba")),
            "start" => new ScriptCommand.CameraFace(line.Number, new CameraSpot.Start()),
            "poster" => new ScriptCommand.CameraFace(line.Number, new CameraSpot.Poster(line.Word("el nombre o el número de un cartel"),
                line.HasMore ? line.Value("los metros hasta el cartel") : CameraSpot.DefaultPosterMetres)),
            "box" => new ScriptCommand.CameraFace(line.Number, new CameraSpot.Box(line.Word("el código o el número de una caja"), line.Takes("side"))),
            _ => throw new FormatException($"se esperaba move, turn, start, poster o box, no '{action}'"),
        };
    }

    /// <summary><c>code show TEXT [FORMAT]</c> (QR by default), <c>code hide</c>.</summary>
    private static ScriptCommand ReadCode(ScriptLine line)
    {
        var action = line.Word("show o hide");
        // For hide the command carries a null code, which the player takes as the order to clear
        // the view.
        return action switch
        {
            "show" => new ScriptCommand.CodeInView(line.Number, new DecodedCode(line.Word("el texto del código"),
                line.HasMore ? line.OneOf("un formato", CodeFormatNames) : CodeFormats.QrCode)),
            "hide" => new ScriptCommand.CodeInView(line.Number, null),
            _ => throw new FormatException($"se esperaba show o hide, no '{action}'"),
        };
    }

    private static ScriptCommand ReadWait(ScriptLine line)
    {
        var amount = line.Value("una cantidad");
        var unit = line.Word("una unidad (frames o s)");
        // The arms are tried in order. "wait 2.5 frames" fails the whole-number guard and reaches
        // the third arm, which blames the amount; "wait 2.5 s" passes the second; "wait 3 minutes"
        // falls to the last, which blames the unit. Moving the third arm up would reject valid
        // waits.
        return unit switch
        {
            "frames" or "frame" when amount >= 0 && amount == Math.Floor(amount) => new ScriptCommand.WaitFrames(line.Number, (int)amount),
            "s" or "seconds" when amount >= 0 => new ScriptCommand.WaitSeconds(line.Number, amount),
            "frames" or "frame" or "s" or "seconds" => throw new FormatException($"se esperaba una cantidad no negativa (entera para frames), no '{amount}'"),
            _ => throw new FormatException($"se esperaba una unidad (frames o s), no '{unit}'"),
        };
    }
}
