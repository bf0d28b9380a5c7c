using Feria.Engine.Services;

namespace Feria.App.Scan;

/// <summary>
/// The address a URL-like QR text opens: "http://" put in front unless the text holds "http://" or "https://",
/// in any case: schemes are case-insensitive, and QR codes often carry upper-case addresses (their alphanumeric
/// mode packs them smaller).
/// Only an http or https address without user information before its host is opened: a text such as
/// "file:///x?https://a.b" would otherwise go out as it stands, and "http://bank.example@evil.example/" hides
/// its real host.
/// </summary>
public static class QrAddress
{
    public static bool TryFrom(string text, out string address)
    {
        ArgumentNullException.ThrowIfNull(text);
        address = text.Contains("http://", StringComparison.OrdinalIgnoreCase) || text.Contains("https://", StringComparison.OrdinalIgnoreCase)
            ? text
            : "http://" + text;
        return WebAddress.TryParse(address, out _);
    }
}
