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
        try
        {
            var operations = new AdminOperations(app.Services.GetRequiredService<ContentStore>(), settings);
            var exhibitor = await operations.SaveExhibitorAsync("bench", "Bench", default);
            var target = await operations.AddTargetAsync(exhibitor, "Logo", null, [0x89, (byte)'P', (byte)'N', (byte)'G'], null, "benchtarget", default);
            await operations.SetContentAsync(target, new TargetContent(10, "bench/stand.bundle", "bench/logo.png", null), default);
            var result = await RunClientsProcessAsync(app.Urls.First(), seconds);
            Console.WriteLine($"store={store} {result}");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(dataDirectory, recursive: true);
        }
        return 0;
    }

    internal static async Task<string> RunClientsProcessAsync(string baseAddress, int seconds)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ExchangeLoad).Assembly.Location);
        }
        start.ArgumentList.Add(ClientsCommand);
        start.ArgumentList.Add(baseAddress);
        start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        using var clients = Process.Start(start)!;
        var output = await clients.StandardOutput.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 60));
        await clients.WaitForExitAsync(deadline.Token);
        if (clients.ExitCode != 0)
        {
            throw new InvalidOperationException($"The client process failed ({clients.ExitCode}): {output}");
        }
        return output.Trim();
    }
}
