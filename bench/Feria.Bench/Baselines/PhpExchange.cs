/*
 * Measures a PHP server under the exchange load and prints one result line. RunAsync finds or
 * installs php, builds a temporary web root and session folder, starts the server on a free port,
 * waits until it accepts connections, and only then starts the clients. Nested finally blocks undo
 * this in reverse: the server's processes end first, then the folder they use is deleted. The exit
 * code is that of the clients' process; failures during set-up surface as exceptions.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Feria.Bench.Server;

namespace Feria.Bench.Baselines;

/// <summary>
/// The baseline of the exchange load: a plain PHP pair (bench/baselines/php: upload.php keeps the posted fields in
/// the PHP session, fetch.php answers them as JSON) on PHP's built-in server with one worker per core, driven by the
/// same 64 clients at the addresses the app uses. Installs php-cli from the system's packages when php is missing.
/// Run: dotnet run -c Release --project bench/Feria.Bench -- server-exchange-php [seconds]
/// </summary>
internal static class PhpExchange
{
    private const string Host = "127.0.0.1";

    public static async Task<int> RunAsync(string[] args)
    {
        // The first argument is the length of the load in seconds, 10 when absent; text that is
        // not an integer throws before anything is installed or created.
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var php = FindOnPath("php") ?? await InstallPhpAsync();
        var work = Directory.CreateTempSubdirectory("feria-bench-php-");
        try
        {
            var root = Directory.CreateDirectory(Path.Combine(work.FullName, "root")).FullName;
            var sessions = Directory.CreateDirectory(Path.Combine(work.FullName, "sessions")).FullName;
            var scripts = ScriptsFolder();
            // The links carry the file names that clients request, while the scripts stay in
            // bench/baselines/php; deleting the temporary folder later removes the links, not
            // their targets.
            File.CreateSymbolicLink(Path.Combine(root, "recibir.php"), Path.Combine(scripts, "upload.php"));
            File.CreateSymbolicLink(Path.Combine(root, "mandar.php"), Path.Combine(scripts, "fetch.php"));
            var port = FreePort();
            using var server = StartServer(php, root, sessions, port);
            try
            {
                await WaitUntilListeningAsync(port, server);
                var result = await ExchangeLoad.RunClientsProcessAsync($"http://{Host}:{port}", seconds, []);
                Console.WriteLine($"baseline=php-builtin-server workers={Environment.ProcessorCount} {result.Output}");
                return result.ExitCode;
            }
            finally
            {
                // PHP's workers are child processes, so the whole tree is killed; waiting for the
                // exit comes before the outer finally deletes the folder with the session files.
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static Process StartServer(string php, string root, string sessions, int port)
    {
        // The built-in server writes a line per request; it goes to /dev/null so a pipe does not pace it.
        var start = new ProcessStartInfo("sh") { UseShellExecute = false };
        // After "-c", sh takes the script, then php as $0 and the rest as $@, so paths with spaces
        // need no escaping. The exec replaces the shell with PHP, which makes the returned Process
        // the server itself: HasExited and Kill then act on PHP and not on a waiting shell.
        foreach (var argument in new[]
        {
            "-c", "exec \"$0\" \"$@\" >/dev/null 2>&1", php,
            "-d", "session.save_path=" + sessions, "-d", "opcache.enable_cli=1",
            "-S", $"{Host}:{port}", "-t", root,
        })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["PHP_CLI_SERVER_WORKERS"] = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);
        return Process.Start(start)!;
    }

    private static async Task<string> InstallPhpAsync()
    {
        var asRoot = Environment.UserName == "root";
        Console.WriteLine($"php is not installed: installing php-cli with apt-get{(asRoot ? "" : " (through sudo)")}.");
        // A first install that succeeds skips the rest. If it fails, the package lists are
        // refreshed and the install tried once more: codes 100, 0, 0 (install, update, install)
        // pass, while 100, 100 throws without a second install.
        if (await AptGetAsync(asRoot, "install", "-y", "php-cli") != 0 && (await AptGetAsync(asRoot, "update") != 0 || await AptGetAsync(asRoot, "install", "-y", "php-cli") != 0))
        {
            throw new InvalidOperationException("Installing php-cli failed.");
        }
        return FindOnPath("php") ?? throw new InvalidOperationException("php-cli is installed but php is not on PATH.");
    }

    private static async Task<int> AptGetAsync(bool asRoot, params string[] arguments)
    {
        var start = new ProcessStartInfo(asRoot ? "apt-get" : "sudo") { UseShellExecute = false };
        if (!asRoot)
        {
            start.ArgumentList.Add("apt-get");
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var apt = Process.Start(start)!;
        await apt.WaitForExitAsync();
        return apt.ExitCode;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder has the file or PATH is unset,
    /// which is what makes RunAsync install PHP.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);

    /// <summary>bench/baselines/php, found upwards from the built program.</summary>
    private static string ScriptsFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var scripts = Path.Combine(folder.FullName, "bench", "baselines", "php");
            if (File.Exists(Path.Combine(scripts, "upload.php")))
            {
                return scripts;
            }
        }
        throw new InvalidOperationException("bench/baselines/php not found above " + AppContext.BaseDirectory);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The number is known only after Start, and
        // the listener is closed on return so that PHP can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task WaitUntilListeningAsync(int port, Process server)
    {
        // Stopwatch.Frequency is ticks per second, so this allows ten seconds; the loop also ends
        // early if the server has exited, and both cases reach the throw below.
        var deadline = Stopwatch.GetTimestamp() + (10 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < deadline && !server.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                // A refused connection means PHP is not listening yet; the pause keeps the retries
                // from spinning.
                await Task.Delay(50);
            }
        }
        throw new InvalidOperationException($"PHP's server did not start listening on port {port}.");
    }
}
