namespace Quintora.Device;

/// <summary>
/// A <c>mailto:</c> link that the user's mail program opens as a new message. Every field is
/// percent-encoded, spaces as "%20" (never "+", which mail programs keep as a plus).
/// </summary>
public static class MailLink
{
    public static string Create(string? address, string? subject, string? body) =>
        $"mailto:{EscapeAddress(address ?? "")}?subject={Uri.EscapeDataString(subject ?? "")}&body={Uri.EscapeDataString(body ?? "")}";

    // The "@" stays as it is: link parsers (and so the opener) take an escaped one for part of a host name.
    static string EscapeAddress(string address)
    {
        var at = address.LastIndexOf('@');
        return at < 0
            ? Uri.EscapeDataString(address)
            : $"{Uri.EscapeDataString(address[..at])}@{Uri.EscapeDataString(address[(at + 1)..])}";
    }
}
