namespace Feria.App.Core;

/// <summary>A preference key holding an integer; absent reads 0.</summary>
public sealed record IntPreference(string Key);
