namespace Quintora.Device;

/// <summary>
/// A <c>mailto:</c> link that the user's mail program opens as a new message. Every field is
/// percent-encoded, spaces as "%20" (never "+", which mail programs keep as a plus).
/// </summary>
public static class MailLink
{
    public static string Create(string? address, string? subject, string? body) =>
        $"mailto:{EscapeAddress(address ?? "")}?subject={Escape(subject ?? "")}&body={Escape(body ?? "")}";

    /// <summary>A subject or body for the link: URL-escaped as a form would (UTF-8, spaces as "+"), then every "+" as "%20".</summary>
    public static string Escape(string text) => System.Net.WebUtility.UrlEncode(text).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>
    /// The address for the link, each side of the "@" escaped, so an address can add no field of its own.
    /// The "@" stays as it is: link parsers (and so the opener) take an escaped one for part of a host name.
    /// </summary>
    public static string EscapeAddress(string address)
    {
        var at = address.LastIndexOf('@');
        return at < 0
            ? Uri.EscapeDataString(address)
            : $"{Uri.EscapeDataString(address[..at])}@{Uri.EscapeDataString(address[(at + 1)..])}";
    }
}
