using Feria.Server.Store;

namespace Feria.Server.WebConsole.Pages;

/// <summary>A token just made, shown in this one answer and never again.</summary>
public sealed record TokenShown(Exhibitor Exhibitor, string Token);
