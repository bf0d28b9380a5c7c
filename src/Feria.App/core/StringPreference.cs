namespace Feria.App.Core;

/// <summary>A preference key holding a string; absent reads "".</summary>
public sealed record StringPreference(string Key);
