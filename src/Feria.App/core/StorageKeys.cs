namespace Feria.App.Core;

/// <summary>A preference key holding an integer; absent reads 0.</summary>
public readonly record struct IntPreference(string Key);

/// <summary>A preference key holding a string; absent reads "".</summary>
public readonly record struct StringPreference(string Key);

/// <summary>A file of the data directory whose presence is a flag; its text is never read back.</summary>
public readonly record struct Marker(string Suffix);

/// <summary>A text file of the data directory written and read whole: a status record or a server answer.</summary>
public readonly record struct TextRecord(string Suffix);
