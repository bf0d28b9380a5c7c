/*
 * Runs the desktop host from end to end without a window and checks its exit code, its two text
 * streams and what it leaves on disk. Most tests build HostOptions and go through Run, which
 * captures the output; the command line test calls CommandLine.Run instead, to cover argument
 * parsing as well. Scripts and data live in one temporary folder per test, which Dispose deletes.
 * The expected texts are the Spanish messages users see, so rewording a message means changing it
 * here too.
 */
using Feria.Desktop;
using Feria.Desktop.Server;
using Feria.Desktop.Tests.TestSupport;

namespace Feria.Desktop.Tests;

public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no two tests share this folder.
    /// The "data" folder inside it is deliberately not created here: several tests check whether
    /// the run made it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-host-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Runs the host to its end and returns its exit code with all it wrote. An embedded server is
    /// redirected to the seeded test folder and to port 0, which lets the system pick a free port,
    /// so runs do not collide. Another choice of server passes through unchanged, which the
    /// unreachable server test relies on.
    /// </summary>
    private (int Exit, string Output, string Errors) Run(HostOptions options)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        if (options.Server is ContentServerChoice.Embedded)
        {
            options = options with { Server = new ContentServerChoice.Embedded(SeededServerFolder.Get(), Port: 0) };
        }
        var exit = AppRun.Execute(options, output, errors);
        return (exit, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Writes to the same file name each time, so a second call in one test replaces the first
    /// script. Call it again only after the run that reads the earlier one has ended.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(_folder, "guion.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The demo show's product boxes, in the room's order.</summary>
    private static readonly (string Code, string Name)[] Products =
    [
        ("8412345000010", "Café molido natural"), ("8412345000027", "Café en grano intenso"), ("8412345000119", "Aceite virgen extra 1 l"),
        ("8412345000218", "Yogur natural"), ("8412345000317", "Pan de masa madre"), ("8412345000416", "Tinto crianza 2021"),
    ];

    /// <summary>
    /// From its heading on, the report must match line for line: the heading, six posters, six
    /// barcodes, the QR poster and six product QR codes, 20 lines in all. Box numbers come from the
    /// position in Products, so its order matters.
    /// </summary>
    [Fact]
    public void A_tour_tells_in_a_line_a_poster_what_the_real_engines_recognised_and_the_app_showed_and_nothing_of_its_log()
    {
        // The tour quits by itself; the frames are only a bound for a tour that never ends.
        var (exit, output, errors) = Run(new HostOptions(_folder + "/data", Frames: 20_000, Headless: true) { Tour = true });

        Assert.Equal(0, exit);
        Assert.Equal("", errors);
        // Trimming the entries also removes the carriage return that a Windows line ending leaves
        // after the split on '\n'.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Every kind of stand the demo has, each told by what the visitor would see (not by the stand canvas's logo),
        // then every code of the room in its mode.
        Assert.Equal(
        [
            "Recorrido sin ventana por la sala virtual de la feria de demostración:",
            "«Café Altamira»: reconocido; se muestra su stand en 3D.",
            "«Olivares del Sur»: reconocido; se muestra la imagen de su stand.",
            "«TecnoNube Soluciones»: reconocido; su vídeo se abriría en el navegador (https://feria.example/videos/tecnonube.mp4).",
            "«Lácteos La Vega»: reconocido; el aviso dice «Producto no registrado por el momento».",
            "«Panadería Trigo de Oro»: reconocido; se muestra su stand en 3D.",
            "«Bodegas Río Claro»: reconocido; se muestra la imagen de su stand.",
            .. Products.Select((p, i) => $"Caja {i + 1}, código de barras {p.Code}: se muestra «{p.Name}» con sus tablas."),
            "Cartel QR: se abriría en el navegador https://feria.example/.",
            .. Products.Select((p, i) => $"Caja {i + 1}, su código QR: se abriría en el navegador https://feria.example/productos/{p.Code}."),
        ], lines.SkipWhile(line => !line.StartsWith("Recorrido", StringComparison.Ordinal)));
        // Looks at the whole output, including lines before the heading that the comparison above
        // skips, so log text or the data folder line cannot slip in ahead of the report.
        Assert.DoesNotContain(lines, line => line.Contains("Trackable", StringComparison.Ordinal) || line.StartsWith("Carpeta de datos", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no script and no tour, the frame count alone ends the run, so the reported number must
    /// be exactly the 15 asked for.
    /// </summary>
    [Fact]
    public void Runs_the_main_scene_headless_for_the_asked_frames_and_reports_it()
    {
        var (exit, output, errors) = Run(new HostOptions(_folder + "/data", Frames: 15, Headless: true));

        Assert.Equal(0, exit);
        Assert.Equal("", errors);
        Assert.Contains("Escena \"Main\" (índice 0): 15 fotogramas", output);
        Assert.True(Directory.Exists(_folder + "/data"));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_is_named_and_ends_the_run()
    {
        // A plain file stands where the parent folder would have to be, so creating "file/data"
        // fails whatever rights the user running the tests has.
        var blocker = _folder + "/file";
        File.WriteAllText(blocker, "not a folder");

        var (exit, _, errors) = Run(new HostOptions(blocker + "/data", 1, Headless: true));

        Assert.Equal(AppRun.BadInput, exit);
        Assert.Contains(blocker + "/data", errors);
    }

    [Fact]
    public void A_script_with_bad_lines_names_each_before_anything_runs()
    {
        var script = Script("wait 2 frames\ntap 10\nexpect-visible EventSystem\nsaltar 3\n");

        var (exit, output, errors) = Run(new HostOptions(_folder + "/data", 5, Headless: true, script));

        Assert.Equal(AppRun.BadInput, exit);
        Assert.Contains("Línea 2: se esperaba la coordenada y.", errors);
        Assert.Contains("Línea 4: se esperaba una orden", errors);
        Assert.DoesNotContain("Línea 1", errors);
        // No frame report and no data folder together show that the script was rejected before the
        // app was started.
        Assert.DoesNotContain("fotogramas", output);
        Assert.False(Directory.Exists(_folder + "/data"));
    }

    [Fact]
    public void A_failed_check_ends_the_run_with_its_line_and_a_passing_script_quits_cleanly()
    {
        var failing = Script("wait 3 frames\nexpect-visible EventSystem\nexpect-visible ObjetoInexistente\nquit\n");
        var (exit, _, errors) = Run(new HostOptions(_folder + "/data", 100, Headless: true, failing));
        Assert.Equal(AppRun.CheckFailed, exit);
        Assert.Contains("Línea 3: se esperaba ver 'ObjetoInexistente'", errors);

        // A name that no object bears counts as hidden, so the check passes. The script's quit
        // ends the run well before the limit of 100 frames.
        var passing = Script("wait 0.1 s\nexpect-hidden ObjetoInexistente\nquit\n");
        (exit, var output, errors) = Run(new HostOptions(_folder + "/data", 100, Headless: true, passing));
        Assert.Equal(0, exit);
        Assert.Equal("", errors);
        // Scene time is 0 in the first frame, so 0.1 s have passed in the seventh.
        Assert.Contains("(índice 0): 7 fotogramas", output);
    }

    /// <summary>
    /// The run must finish with exit code 0 and no error text although the content server does not
    /// answer: a missing server is not a failure of the app.
    /// </summary>
    [Fact]
    public void An_unreachable_server_still_runs_the_app_to_its_end()
    {
        var script = Script("wait 3 frames\nexpect-visible EventSystem\nquit\n");
        var unreachable = new HostOptions(_folder + "/data", 100, Headless: true, script)
        {
            Server = ContentServerChoice.FromCommandLine("https://127.0.0.1:9", null, null),
        };

        var (exit, output, errors) = Run(unreachable);

        Assert.Equal((0, ""), (exit, errors));
        Assert.Contains("Servidor de contenidos: https://127.0.0.1:9", output);
        // The embedded server's folder must be absent, which shows that the host did not start its
        // own server in place of the one asked for.
        Assert.False(Directory.Exists(_folder + "/data/" + ContentServerConnection.EmbeddedFolderName));
    }

    [Theory]
    [InlineData("--camera movil", "--camera acepta virtual")]
    [InlineData("--server http://127.0.0.1:5443", "--server necesita la dirección https")]
    [InlineData("--frames -2", "--frames no puede ser negativo.")]
    [InlineData("--memory-limit 0", "--memory-limit necesita")]
    [InlineData("--nada", "Unrecognized command or argument '--nada'.")]
    public void Unusable_command_line_input_ends_with_its_message_and_exit_code_2(string arguments, string message)
    {
        var errors = new StringWriter();
        // The arguments are split at spaces, so a value in the test data cannot contain one:
        // "--frames -2" becomes two arguments. The messages are matched by a fragment, since usage
        // text or further detail may surround them.
        var exit = CommandLine.Run([.. arguments.Split(' '), "--data-dir", _folder + "/data", "--headless"], TextWriter.Null, errors);

        Assert.Equal(AppRun.BadInput, exit);
        Assert.Contains(message, errors.ToString());
        // Bad input must be rejected before the data folder is created.
        Assert.False(Directory.Exists(_folder + "/data"));
    }
}
