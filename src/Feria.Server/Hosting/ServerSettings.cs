using Feria.Server.Admin;
using Feria.Server.Store;

namespace Feria.Server.Hosting;

/// <summary>Everything a server instance is told at start.</summary>
public sealed record ServerSettings
{
    public required string DataDirectory { get; init; }

    /// <summary>When set, the store is this PostgreSQL database instead of the SQLite file.</summary>
    public string? PostgresConnection { get; init; }

    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:5080"];

    /// <summary>Scheme and host put in front of asset addresses; by default the ones the request came to.</summary>
    public Uri? PublicBaseUrl { get; init; }

    public TlsMode Tls { get; init; } = new TlsMode.Off();

    /// <summary>A session that posted nothing for this long is forgotten.</summary>
    public TimeSpan SessionIdle { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>How long a target's content or a product is kept in memory for the exchange; a change made through
    /// another instance shows within this time. Zero reads the store every time.</summary>
    public TimeSpan RecordCacheTime { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>A console session unused for this long is closed; its owner signs in again.</summary>
    public TimeSpan ConsoleIdle { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>The organiser's token from a setting; when absent and none exists, one is made and printed once.</summary>
    public string? OrganiserToken { get; init; }

    /// <summary>Admin requests allowed per client address and window, so tokens cannot be guessed at speed.</summary>
    public AdminRequestLimit AdminRequestLimit { get; init; } = AdminRequestLimit.Default;

    public TimeSpan StoreLockTimeout { get; init; } = TimeSpan.FromSeconds(5);

    public bool RequestLogs { get; init; } = true;

    public string AssetsDirectory => Path.Combine(DataDirectory, "assets");

    public string SqlitePath => Path.Combine(DataDirectory, "feria.db");

    public string TlsDirectory => Path.Combine(DataDirectory, "tls");

    public StoreLocation StoreLocation => PostgresConnection is { Length: > 0 } pg
        ? new StoreLocation.PostgresDatabase(pg)
        : new StoreLocation.SqliteFile(SqlitePath, StoreLockTimeout);

    /// <summary>The default data folder: the user's data folder, like the app's own.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "feria", "server");
}
