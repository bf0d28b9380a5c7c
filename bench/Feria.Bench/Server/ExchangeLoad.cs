using System.Diagnostics;
using System.Globalization;
using Feria.Bench.Baselines;
using Feria.Server.Admin;
using Feria.Server.Hosting;
using Feria.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Bench.Server;

/// <summary>
/// Exchanges per second (a POST and its GET) from concurrent clients on loopback, with p50/p99 latency of a whole
/// exchange, against one server: ours on SQLite or PostgreSQL (in this process), the PHP pair under php-fpm behind
/// nginx, or the trivial in-memory ceiling (in this process). The clients run in a child process, so they share no
/// thread pool or garbage collector with a server here. Bounded: each run stops after the given seconds.
/// Run: dotnet run -c Release --project bench/Feria.Bench -- server-exchange [sqlite|postgres|php|ceiling] [seconds] [clients...]
/// PostgreSQL uses FERIA_TEST_POSTGRES (scripts/postgres.sh starts one).
/// </summary>
internal static class ExchangeLoad
{
    public const string ClientsCommand = "server-exchange-clients";

    public static readonly int[] DefaultClientCounts = [16, 64, 256];

    public static async Task<int> RunAsync(string[] args)
    {
        var kind = args.Length > 0 ? args[0] : "sqlite";
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var counts = args.Length > 2 ? args[2..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : DefaultClientCounts;
        await using var server = await StartAsync(kind);
        var failed = 0;
        foreach (var clients in counts)
        {
            var run = await RunClientsAsync(server, seconds, clients);
            Console.WriteLine(run.Line);
            failed += run.ExitCode == 0 ? 0 : 1;
        }
        return failed == 0 ? 0 : 1;
    }

    public static async Task<IExchangeServer> StartAsync(string kind) => kind switch
    {
        "sqlite" or "postgres" => await BenchServer.StartAsync(kind),
        "php" => await PhpFpmExchange.StartAsync(),
        "ceiling" => await TrivialExchangeServer.StartAsync(),
        _ => throw new ArgumentException($"Unknown server \"{kind}\": sqlite, postgres, php or ceiling."),
    };

    /// <summary>One run of the clients against <paramref name="server"/>, with the machine's load average when it began.</summary>
    public static async Task<ExchangeRun> RunClientsAsync(IExchangeServer server, int seconds, int clients)
    {
        var load = LoadAverage();
        var cpuBefore = server.CpuTime();
        var (exitCode, output) = await RunClientsProcessAsync(server.Url, seconds, ["--clients", clients.ToString(CultureInfo.InvariantCulture)]);
        return ExchangeRun.Parse(server.Name, clients, load, server.CpuTime() - cpuBefore, exitCode, output);
    }

    /// <summary>Runs the clients in a child process; answers their summary line (and first error, if any).</summary>
    public static async Task<(int ExitCode, string Output)> RunClientsProcessAsync(string baseAddress, int seconds, IEnumerable<string> options)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ExchangeLoad).Assembly.Location);
        }
        start.ArgumentList.Add(ClientsCommand);
        start.ArgumentList.Add(baseAddress);
        start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }
        using var clients = Process.Start(start)!;
        var output = clients.StandardOutput.ReadToEndAsync();
        var errors = clients.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 60));
        await clients.WaitForExitAsync(deadline.Token);
        return (clients.ExitCode, ((await output).Trim() + " " + (await errors).Trim()).Trim());
    }

    /// <summary>The one-minute load average: how busy the shared machine was.</summary>
    public static double LoadAverage() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
}

/// <summary>A server in this process with one logo whose record the load fetches; its data folder is removed after.</summary>
internal sealed class BenchServer : IExchangeServer
{
    // The logo's picture is never looked at by the load; uploads only have to be a picture the app can read.
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    private readonly WebApplication app;
    private readonly string dataDirectory;

    private BenchServer(WebApplication app, string dataDirectory, string store)
    {
        this.app = app;
        this.dataDirectory = dataDirectory;
        Name = "feria-" + store;
    }

    public string Name { get; }

    public string Url => app.Urls.First();

    // The server runs in this process; the clients' child process is not counted.
    public TimeSpan CpuTime() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;

    public static async Task<BenchServer> StartAsync(string store)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "feria-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new ServerSettings
        {
            DataDirectory = dataDirectory,
            Urls = ["http://127.0.0.1:0"],
            OrganiserToken = AdminTokens.NewToken(),
            RequestLogs = false,
            PostgresConnection = store == "postgres"
                ? Environment.GetEnvironmentVariable("FERIA_TEST_POSTGRES") ?? throw new InvalidOperationException("FERIA_TEST_POSTGRES is not set.")
                : null,
        };
        var app = await ServerApp.CreateAsync(settings, CancellationToken.None, TextWriter.Null);
        var server = new BenchServer(app, dataDirectory, store);
        try
        {
            await app.StartAsync();
            var operations = new AdminOperations(app.Services.GetRequiredService<ContentStore>(), settings);
            var exhibitor = await operations.SaveExhibitorAsync("bench", "Bench", default);
            var target = await operations.AddTargetAsync(exhibitor, "Logo", null, OnePixelPng, null, "benchtarget", default);
            await operations.SetContentAsync(target, new TargetContent(10, "bench/stand.bundle", "bench/logo.png", null), OrganiserOwner.Instance, default);
        }
        catch
        {
            // A failed seed leaves no server running and no data folder behind.
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }
}
