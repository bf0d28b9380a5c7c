namespace Feria.Server.WebConsole.Pages.Public;

/// <summary>Addresses of the pages anyone may open, such as the one a poster's QR code leads to.</summary>
public static class PublicPages
{
    public const string Root = "/expositores";

    public static string Exhibitor(string slug) => $"{Root}/{Uri.EscapeDataString(slug)}";
}
