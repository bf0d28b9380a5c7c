using Feria.Server.Assets;

namespace Feria.Server.WebConsole;

/// <summary>Addresses the console's pages link to.</summary>
public static class ConsoleLinks
{
    private static readonly AssetUrls SameOrigin = new("");

    /// <summary>A stored asset as this server serves it ("/assets/…"), or the address elsewhere as stored.</summary>
    public static string Asset(string reference) => SameOrigin.Resolve(reference) ?? "";

    public static string Exhibitor(string slug) => $"{ConsoleSetup.Root}/expositores/{Uri.EscapeDataString(slug)}";

    public static string Logo(string targetId) => $"{ConsoleSetup.Root}/logotipos/{Uri.EscapeDataString(targetId)}";
}
