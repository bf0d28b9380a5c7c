using Feria.Engine.Storage;

namespace Feria.App;

/// <summary>What the host tells the app at start.</summary>
public sealed record AppSettings(DataDirectory DataDirectory);
