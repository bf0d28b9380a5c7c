namespace Feria.Server.Recognition;

/// <summary>
/// How the recognition service runs. The client key comes from the FERIA_CLIENT_KEY setting; without one every query
/// is refused. A host may register its own instance of this record as a service to replace the settings.
/// </summary>
public sealed record RecognitionOptions
{
    public const string ClientKeySetting = "FERIA_CLIENT_KEY";

    public string? ClientKey { get; init; }

    /// <summary>Largest JPEG a query may carry.</summary>
    public int MaxImageBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Largest picture, in pixels, a query's JPEG may decode to (a small file can describe a huge picture).</summary>
    public long MaxImagePixels { get; init; } = Engine.Media.ImageDecoder.MaxPixels;

    /// <summary>Queries decoding and searching at once; more answer 503 with Retry-After, so memory stays bounded.</summary>
    public int MaxConcurrentQueries { get; init; } = 4;

    /// <summary>A query first brings the targets up to date with the store when they were read longer ago than this.</summary>
    public TimeSpan CatalogueMaxAge { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The host's own instance when it registered one, else the settings.</summary>
    public static RecognitionOptions Of(IServiceProvider services) =>
        services.GetService<RecognitionOptions>() ?? FromConfiguration(services.GetRequiredService<IConfiguration>());

    public static RecognitionOptions FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var key = configuration[ClientKeySetting];
        return new RecognitionOptions { ClientKey = string.IsNullOrEmpty(key) ? null : key };
    }
}
