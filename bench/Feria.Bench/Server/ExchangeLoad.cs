using System.Diagnostics;
using System.Globalization;
using Feria.Server.Admin;
using Feria.Server.Hosting;
using Feria.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Feria.Bench.Server;

/// <summary>
/// Exchanges per second (a POST and its GET) from 64 concurrent clients on loopback, with p50/p99 latency of a
/// whole exchange. The server runs in this process and the clients in a child process, so the two do not share
/// a thread pool or a garbage collector. Bounded: stops after the given seconds or exchanges, whichever comes first.
/// Run: dotnet run -c Release --project bench/Feria.Bench -- server-exchange [sqlite|postgres] [seconds]
/// PostgreSQL uses FERIA_TEST_POSTGRES (scripts/postgres.sh starts one).
/// </summary>
internal static class ExchangeLoad
{
    public const string ClientsCommand = "server-exchange-clients";

    public static async Task<int> RunAsync(string[] args)
    {
        var store = args.Length > 0 ? args[0] : "sqlite";
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        await using var server = await BenchServer.StartAsync(store);
        var result = await RunClientsProcessAsync(server.Url, seconds, []);
        Console.WriteLine($"store={store} {result.Output}");
        return result.ExitCode;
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
}

/// <summary>A server in this process with one logo whose record the load fetches; its data folder is removed after.</summary>
internal sealed class BenchServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string dataDirectory;

    private BenchServer(WebApplication app, string dataDirectory)
    {
        this.app = app;
        this.dataDirectory = dataDirectory;
    }

    public string Url => app.Urls.First();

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
        await app.StartAsync();
        var operations = new AdminOperations(app.Services.GetRequiredService<ContentStore>(), settings);
        var exhibitor = await operations.SaveExhibitorAsync("bench", "Bench", default);
        var target = await operations.AddTargetAsync(exhibitor, "Logo", null, [0x89, (byte)'P', (byte)'N', (byte)'G'], null, "benchtarget", default);
        await operations.SetContentAsync(target, new TargetContent(10, "bench/stand.bundle", "bench/logo.png", null), OrganiserOwner.Instance, default);
        return new BenchServer(app, dataDirectory);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }
}
