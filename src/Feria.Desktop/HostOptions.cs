namespace Feria.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions(string? DataDirectory, double Seconds);
