using System.Diagnostics;
using System.Globalization;
using Feria.Bench.Server;

namespace Feria.Bench.Baselines;

/// <summary>
/// The exchange's real peer: the PHP pair of bench/baselines/php (upload.php keeps the posted fields in the PHP
/// session, fetch.php answers them as JSON) under php-fpm (static children, one a core, OPcache) behind nginx with
/// keep-alive to the clients and to php-fpm, at the addresses the app uses. The configuration is the folder's
/// nginx.conf and php-fpm.conf with this run's paths filled in; both servers run in the foreground of a
/// temporary folder and are stopped with the run. Installs Debian's php8.2-fpm and nginx-light when missing.
/// </summary>
internal sealed class PhpFpmExchange : IExchangeServer
{
    private const string PhpFpm = "/usr/sbin/php-fpm8.2";
    private const string Nginx = "/usr/sbin/nginx";

    private readonly DirectoryInfo work;
    private readonly Process fpm;
    private readonly Process nginx;

    private PhpFpmExchange(DirectoryInfo work, Process fpm, Process nginx, string url)
    {
        this.work = work;
        this.fpm = fpm;
        this.nginx = nginx;
        Url = url;
    }

    public string Name => "php-fpm+nginx";

    public string Url { get; }

    public TimeSpan CpuTime() => ProcessCpu.OfTree(fpm.Id) + ProcessCpu.OfTree(nginx.Id);

    public static async Task<PhpFpmExchange> StartAsync()
    {
        await SystemPackages.EnsureAsync([PhpFpm, Nginx], "php8.2-fpm", "nginx-light");
        var work = Directory.CreateTempSubdirectory("feria-bench-php-");
        var root = work.CreateSubdirectory("root").FullName;
        work.CreateSubdirectory("sessions");
        var scripts = BaselineFiles.Folder("php", "upload.php");
        File.CreateSymbolicLink(Path.Combine(root, "recibir.php"), Path.Combine(scripts, "upload.php"));
        File.CreateSymbolicLink(Path.Combine(root, "mandar.php"), Path.Combine(scripts, "fetch.php"));
        var port = LocalPorts.Free();
        var asRoot = Environment.UserName == "root";
        var values = new Dictionary<string, string>
        {
            ["WORK"] = work.FullName,
            ["ROOT"] = root,
            ["PORT"] = port.ToString(CultureInfo.InvariantCulture),
            ["CHILDREN"] = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture),
            ["WORKERS"] = "auto",
            // As root both would hand their workers to another user, who could not reach this folder.
            ["POOL_USER"] = asRoot ? "user = root" : "",
            ["NGINX_USER"] = asRoot ? "user root;" : "",
        };
        var fpmConf = Fill(scripts, "php-fpm.conf", work.FullName, values);
        var nginxConf = Fill(scripts, "nginx.conf", work.FullName, values);
        File.Copy(Path.Combine(scripts, "fastcgi.inc"), Path.Combine(work.FullName, "fastcgi.inc"));

        var fpm = Start(PhpFpm, ["--nodaemonize", "--fpm-config", fpmConf, .. asRoot ? new[] { "--allow-to-run-as-root" } : []]);
        var nginx = Start(Nginx, ["-p", work.FullName, "-c", nginxConf]);
        var server = new PhpFpmExchange(work, fpm, nginx, $"http://127.0.0.1:{port}");
        try
        {
            await LocalPorts.WaitUntilListeningAsync(port, nginx);
            await WaitForSocketAsync(Path.Combine(work.FullName, "php-fpm.sock"), fpm);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var process in new[] { nginx, fpm })
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            await process.WaitForExitAsync();
            process.Dispose();
        }
        work.Delete(recursive: true);
    }

    private static string Fill(string folder, string name, string work, Dictionary<string, string> values)
    {
        var text = File.ReadAllText(Path.Combine(folder, name));
        foreach (var (key, value) in values)
        {
            text = text.Replace("{{" + key + "}}", value, StringComparison.Ordinal);
        }
        var path = Path.Combine(work, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static Process Start(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    private static async Task WaitForSocketAsync(string path, Process fpm)
    {
        var deadline = Stopwatch.GetTimestamp() + (10 * Stopwatch.Frequency);
        while (!File.Exists(path))
        {
            if (fpm.HasExited || Stopwatch.GetTimestamp() > deadline)
            {
                throw new InvalidOperationException($"php-fpm did not open {path}; see php-fpm.log beside it.");
            }
            await Task.Delay(50);
        }
    }
}
