/*
 * Pins down the language of the automation scripts: which command each line becomes and which
 * Spanish message a bad line gives. Valid scripts are parsed whole and compared with the expected
 * command list, including the line number each command carries. Bad lines are parsed one at a
 * time, and the exception's Problems must hold exactly one message. The first class covers taps,
 * waits, checks and window commands, the second the commands for keys, recognition, tracking,
 * codes and the virtual camera.
 */
using System.Numerics;
using Feria.Desktop.Automation;
using Feria.Desktop.Cameras;
using Feria.Desktop.Input;
using Feria.Engine.AR;
using Feria.Engine.Codes;

namespace Feria.Desktop.Tests.Automation;

public sealed class ScriptParserTests
{
    /// <summary>
    /// Covers both forms of each command with an optional last value, once left out and once given,
    /// so that a changed default or a swapped argument shows up.
    /// </summary>
    [Fact]
    public void Reads_every_command_with_quoted_words_comments_and_defaults()
    {
        var commands = ScriptParser.Parse("""
            # a walk through the menu
            tap 10.5 20
            tap "Botón Inicio"
            drag 1 2 3 4
            drag 1 2 3 4 5
            pinch Modelo -80 6
            wait 3 frames
            wait 0.5 s

            screenshot "capturas/menú 1.png"
            expect-text Titulo "¿Qué hay?"
            expect-visible Menu
            expect-hidden Escaner
            wait-for Model
            wait-for Model 5
            wait-for-text Titulo "¿Qué hay?"
            wait-for-text Titulo "Listo" 5
            wait-for-steady ImageD 10
            wait-for-hidden LoaderWaiting 20
            wait-for-tracked "Café Altamira"
            wait-for-tracked ImageTarget 5
            window 960 640
            quit
            """);

        // The type argument lets the list of different command types be compared as ScriptCommand,
        // by value and in order. Defaults are named through the parser's constants: "drag 1 2 3 4"
        // takes DefaultGestureFrames, and a fifth number replaces it. In "wait-for-steady ImageD
        // 10" the 10 is the number of frames, so the seconds still come from the default, whereas
        // in "wait-for-hidden LoaderWaiting 20" the 20 is the seconds.
        Assert.Equal<ScriptCommand>(
            [
                new ScriptCommand.Tap(2, new ScriptTarget.Point(new Vector2(10.5f, 20))),
                new ScriptCommand.Tap(3, new ScriptTarget.Named("Botón Inicio")),
                new ScriptCommand.Drag(4, new Vector2(1, 2), new Vector2(3, 4), ScriptParser.DefaultGestureFrames),
                new ScriptCommand.Drag(5, new Vector2(1, 2), new Vector2(3, 4), 5),
                new ScriptCommand.Pinch(6, new ScriptTarget.Named("Modelo"), -80, 6),
                new ScriptCommand.WaitFrames(7, 3),
                new ScriptCommand.WaitSeconds(8, 0.5),
                new ScriptCommand.Screenshot(10, "capturas/menú 1.png"),
                new ScriptCommand.ExpectText(11, "Titulo", "¿Qué hay?"),
                new ScriptCommand.ExpectVisible(12, "Menu", true),
                new ScriptCommand.ExpectVisible(13, "Escaner", false),
                new ScriptCommand.WaitFor(14, "Model", ScriptParser.DefaultWaitForSeconds),
                new ScriptCommand.WaitFor(15, "Model", 5),
                new ScriptCommand.WaitForText(16, "Titulo", "¿Qué hay?", ScriptParser.DefaultWaitForSeconds),
                new ScriptCommand.WaitForText(17, "Titulo", "Listo", 5),
                new ScriptCommand.WaitForSteady(18, "ImageD", 10, ScriptParser.DefaultWaitForSeconds),
                new ScriptCommand.WaitForHidden(19, "LoaderWaiting", 20),
                new ScriptCommand.WaitForTracked(20, "Café Altamira", ScriptParser.DefaultWaitForSeconds),
                new ScriptCommand.WaitForTracked(21, "ImageTarget", 5),
                new ScriptCommand.Window(22, 960, 640),
                new ScriptCommand.Quit(23),
            ],
            commands);
    }

    /// <summary>
    /// A message names what was expected at the first place that does not fit. If the line ends
    /// there, nothing follows; if a wrong word stands there, it is quoted: "wait 2" lacks its unit,
    /// "wait 2 minutes" has a bad one. The unit decides which amounts are valid, so 1.5 is refused
    /// for frames although 0.5 is accepted for seconds. NaN is refused although it parses as a
    /// floating-point number.
    /// </summary>
    [Theory]
    [InlineData("tap", "Línea 1: se esperaba unas coordenadas (x y) o el nombre de un objeto.")]
    [InlineData("tap 1 2 3", "Línea 1: se esperaba el fin de la línea, no '3'.")]
    [InlineData("drag 1 2 3 x", "Línea 1: se esperaba la coordenada y, no 'x'.")]
    [InlineData("drag 1 2 3 4 0", "Línea 1: se esperaba un número de fotogramas (un entero desde 1), no '0'.")]
    [InlineData("wait 2", "Línea 1: se esperaba una unidad (frames o s).")]
    [InlineData("wait 2 minutes", "Línea 1: se esperaba una unidad (frames o s), no 'minutes'.")]
    [InlineData("wait 1.5 frames", "Línea 1: se esperaba una cantidad no negativa (entera para frames), no '1.5'.")]
    [InlineData("wait -1 s", "Línea 1: se esperaba una cantidad no negativa (entera para frames), no '-1'.")]
    [InlineData("expect-text Titulo \"sin cerrar", "Línea 1: se esperaban unas comillas de cierre.")]
    [InlineData("pinch 1 2 NaN", "Línea 1: se esperaba la separación en píxeles, no 'NaN'.")]
    [InlineData("window 200 900", "Línea 1: se esperaba el ancho en píxeles (un entero desde 360), no '200'.")]
    public void A_bad_line_says_what_was_expected(string line, string message)
    {
        var error = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse(line));
        // Comparing the whole list also checks that one mistake is reported once, with no
        // follow-up errors for the rest of the line.
        Assert.Equal([message], error.Problems);
    }
}

/// <summary>
/// Device commands are those that stand in for keys, the AR engine, the code reader and the camera.
/// </summary>
public sealed class ScriptParserDeviceCommandTests
{
    [Fact]
    public void Reads_keys_recognitions_tracking_statuses_and_camera_moves()
    {
        // Single quotes allow the metadata to contain double quotes, as JSON needs. A code's text
        // is quoted only when it contains a space. Line numbers again count from the first line of
        // the string.
        var commands = ScriptParser.Parse("""
            press w
            press left 30
            recognize "Café Altamira" 1a2b
            recognize Logo 9f metadata '{"expositor":"cafe-altamira"}' rating 3
            recognize Logo 9f metadata ""
            track "Café Altamira" tracked
            track ImageTarget no-pose
            camera move 0.5 -0.25
            camera turn 90 -5
            code show 8412345000010 ean13
            code show "https://feria.example/x y"
            code hide
            camera start
            camera poster "Café Altamira"
            camera poster 3 2.5
            camera box 8412345000010 side
            camera box 2
            """);

        Assert.Equal<ScriptCommand>(
            [
                new ScriptCommand.Press(1, Key.W, 1),
                new ScriptCommand.Press(2, Key.Left, 30),
                new ScriptCommand.Recognize(3, new CloudRecognitionResult("Café Altamira", "1a2b", null, ScriptParser.DefaultRating)),
                new ScriptCommand.Recognize(4, new CloudRecognitionResult("Logo", "9f", "{\"expositor\":\"cafe-altamira\"}", 3)),
                new ScriptCommand.Recognize(5, new CloudRecognitionResult("Logo", "9f", "", ScriptParser.DefaultRating)),
                new ScriptCommand.Track(6, "Café Altamira", TrackingStatus.Tracked),
                new ScriptCommand.Track(7, "ImageTarget", TrackingStatus.NoPose),
                new ScriptCommand.CameraMove(8, new Vector3(0.5f, -0.25f, 0)),
                new ScriptCommand.CameraTurn(9, 90, -5),
                new ScriptCommand.CodeInView(10, new DecodedCode("8412345000010", CodeFormats.Ean13)),
                new ScriptCommand.CodeInView(11, new DecodedCode("https://feria.example/x y", CodeFormats.QrCode)),
                new ScriptCommand.CodeInView(12, null),
                new ScriptCommand.CameraFace(13, new CameraSpot.Start()),
                new ScriptCommand.CameraFace(14, new CameraSpot.Poster("Café Altamira", CameraSpot.DefaultPosterMetres)),
                new ScriptCommand.CameraFace(15, new CameraSpot.Poster("3", 2.5)),
                new ScriptCommand.CameraFace(16, new CameraSpot.Box("8412345000010", Side: true)),
                new ScriptCommand.CameraFace(17, new CameraSpot.Box("2", Side: false)),
            ],
            commands);
    }

    /// <summary>
    /// Optional parts have to be introduced by their word: "recognize Logo 9f 4" fails at the 4
    /// because a rating needs "rating" before it, and "rating 6" fails because the range is 0 to 5.
    /// "camera move 1" stops at the missing second number, the metres to the right. After a box
    /// only "side" may follow, so "top" is reported as text beyond the end of the line. The lists
    /// of keys, statuses and formats are part of the messages, so a new one must be added here as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("press espacio", "Línea 1: se esperaba una tecla (up, down, left, right, w, a, s, d, q, e, r, f), no 'espacio'.")]
    [InlineData("press w 0", "Línea 1: se esperaba un número de fotogramas (un entero desde 1), no '0'.")]
    [InlineData("recognize Logo", "Línea 1: se esperaba el id del target.")]
    [InlineData("recognize Logo 9f rating 6", "Línea 1: se esperaba una valoración de 0 a 5, no '6'.")]
    [InlineData("recognize Logo 9f metadata", "Línea 1: se esperaba los metadatos.")]
    [InlineData("recognize Logo 9f 4", "Línea 1: se esperaba el fin de la línea, no '4'.")]
    [InlineData("track Logo perdido", "Línea 1: se esperaba un estado (no-pose, limited, detected, tracked, extended-tracked), no 'perdido'.")]
    [InlineData("camera jump 1", "Línea 1: se esperaba move, turn, start, poster o box, no 'jump'.")]
    [InlineData("camera poster", "Línea 1: se esperaba el nombre o el número de un cartel.")]
    [InlineData("camera box 2 top", "Línea 1: se esperaba el fin de la línea, no 'top'.")]
    [InlineData("camera move 1", "Línea 1: se esperaba los metros a la derecha.")]
    [InlineData("recognize Logo 9f metadata '{\"a\":1}", "Línea 1: se esperaban unas comillas de cierre.")]
    [InlineData("code show", "Línea 1: se esperaba el texto del código.")]
    [InlineData("code show 123 pdf417", "Línea 1: se esperaba un formato (qr, ean13, ean8, upca, upce, code128, code39), no 'pdf417'.")]
    [InlineData("code read 123", "Línea 1: se esperaba show o hide, no 'read'.")]
    public void A_bad_device_line_says_what_was_expected(string line, string message)
        => Assert.Equal([message], Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse(line)).Problems);
}
