using Feria.Desktop.Server;

namespace Feria.Desktop.Tests.TestSupport;

/// <summary>
/// One embedded server data folder with the demo show, seeded once for the whole test run (seeding paints every
/// picture of the show); tests start their own servers on it, on free ports.
/// </summary>
public static class SeededServerFolder
{
    private static readonly Lazy<Task<string>> Folder = new(SeedAsync);

    public static Task<string> GetAsync() => Folder.Value;

    public static string Get() => Folder.Value.GetAwaiter().GetResult();

    private static async Task<string> SeedAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"feria-seeded-{Environment.ProcessId}");
        await using (await EmbeddedServer.StartAsync(folder, port: 0))
        {
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        return folder;
    }
}
