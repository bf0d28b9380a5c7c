namespace Feria.App.Core;

/// <summary>A text file of the data directory written and read whole: a status record or a server answer.</summary>
public sealed record TextRecord(string Suffix);
