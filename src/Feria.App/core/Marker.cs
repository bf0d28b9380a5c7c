namespace Feria.App.Core;

/// <summary>A file of the data directory whose presence is a flag; its text is never read back.</summary>
public sealed record Marker(string Suffix);
