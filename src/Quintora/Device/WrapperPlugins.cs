using System.Globalization;
using Quintora.Core;
using Quintora.Engine.Scene;
using Quintora.Platform.SystemServices;

namespace Quintora.Device;

/// <summary>
/// The bridge to the device's own facilities. On the desktop: sharing copies the text to the clipboard and
/// says so in a toast, mail opens a <c>mailto:</c> link in the user's mail program, and what a desktop does
/// not have (social-network and image sharing, a gallery, plugin vibration) answers false or does nothing.
/// Nothing here throws for a missing facility.
/// </summary>
public sealed partial class WrapperPlugins(IClipboard clipboard, IUrlOpener urlOpener) : Component
{
    /// <summary>The name under which the permission answers are addressed.</summary>
    public const string ObjectName = "AndroidPermission";
    public const string CopiedMessage = "Copied";

    public static WrapperPlugins? instance { get; private set; }

    static float density = -1f;
    // The window's width when the density was fetched; a resized window has another density.
    static int densityWidth;

    readonly IClipboard _clipboard = clipboard;
    readonly IUrlOpener _urlOpener = urlOpener;
    ToastOverlay? _toast;

    /// <summary>The toast overlay; made with the first toast, null before.</summary>
    public ToastOverlay? ToastView => _toast;

    protected override void Awake()
    {
        instance = this;
        Owner.Name = ObjectName;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        _toast?.DestroyOwner();
    }

    // ---- mail ----

    /// <summary>A new message in the user's mail program. Links cannot carry files: the attachment is left out.</summary>
    public static void SendEmail(string title, string message, string email, string pathToFile)
    {
        if (!string.IsNullOrEmpty(pathToFile)) Debugging.LogWarning($"A mail link cannot attach '{pathToFile}'; it is left out");
        SendEmail(title, message, email);
    }

    public static void SendEmail(string title, string message, string email)
    {
        if (Plugin(nameof(SendEmail)) is not { } plugin) return;
        var link = MailLink.Create(email, title, message);
        if (!plugin._urlOpener.Open(link)) Debugging.LogWarning($"The mail link was not opened: {link}");
    }

    // ---- sharing ----

    /// <summary>Hands a text to whatever the player shares with: the clipboard here.</summary>
    public static void ShareApp(string message) => ShareText("", "", message);

    /// <summary>Copies <paramref name="text"/>; the heading and subject belong to a share sheet, which a desktop has not.</summary>
    public static void ShareText(string handline, string subject, string text)
    {
        if (Plugin(nameof(ShareText)) is not { } plugin) return;
        plugin._clipboard.SetText(text ?? "");
        plugin.ShowToast(CopiedMessage, ToastOverlay.ShortSeconds);
    }

    public static void ShareImage(string handline, string subject, string text, string filePath) =>
        Unavailable(nameof(ShareImage));

    public static bool CanFacebookSharePhoto() => false;

    public static bool CanFacebookShareVideo() => false;

    public static void ShareImageFacebook(byte[] bytes) => Unavailable(nameof(ShareImageFacebook));

    // The file is not read: there is nothing to hand its bytes to.
    public static void ShareImageFacebook(string filePath) => Unavailable(nameof(ShareImageFacebook));

    public static void ShareVideoFacebook(string handline, string subject, string text, string filePath) =>
        Unavailable(nameof(ShareVideoFacebook));

    public static bool CanInstagrammSharePhoto() => false;

    public static bool CanInstagrammShareVideo() => false;

    public static void ShareImageInstagram(string filePath) => Unavailable(nameof(ShareImageInstagram));

    public static void ShareVideoInstagram(string filePath) => Unavailable(nameof(ShareVideoInstagram));

    /// <summary>
    /// A desktop has no gallery: the handler learns the image was not saved. Without a handler nothing is
    /// saved either, as on a phone.
    /// </summary>
    public static void SaveIntoGallery(string imagePath, string title, string description, Action<bool>? handler)
    {
        if (!CheckWritePermission(AndroidPermission.WRITE_EXTERNAL_STORAGE) || handler is null) return;
        Unavailable(nameof(SaveIntoGallery));
        handler(false);
    }

    // ---- screen and system ----

    /// <summary>Pixels per density-independent unit of the window that plays the screen.</summary>
    public static float Density
    {
        get
        {
            var width = DeviceScreen.Width;
            if (density < 0 || width != densityWidth)
            {
                density = DeviceScreen.Density;
                densityWidth = width;
            }
            return density;
        }
    }

    /// <summary>A window does not turn with the machine.</summary>
    public static bool GetEnableAutoRotation() => false;

    /// <summary>The installation's random identifier stands for every device identifier.</summary>
    public static string IDFA() => InstallationId;

    public static string GetInstanceId() => InstallationId;

    public static string GetAndroidId() => InstallationId;

    /// <summary>The day the installation's identifier was made (yyyy-MM-dd, UTC), or empty when unknown.</summary>
    public static string GetInstallDate()
    {
        var path = GameRuntime.Environment?.Folder?.InstallIdPath;
        if (path is null || !File.Exists(path)) return "";
        try
        {
            return File.GetLastWriteTimeUtc(path).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>The user's language and region from the locale settings ("de_AT"), or empty when none is set.</summary>
    public static string GetLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value)) continue;
            // "de_AT.UTF-8@euro" → "de_AT"; the C and POSIX locales name no language.
            var locale = value.Split('.', '@')[0];
            return locale is "C" or "POSIX" ? "" : locale;
        }
        return "";
    }

    public static bool IsPackageInstalled() => false;

    public static bool LaunchPackageInstalled() => false;

    /// <summary>A short message over the game that fades by itself (2 s, or 3.5 s when long).</summary>
    public static void Toast(string message, bool isLong)
    {
        if (Plugin(nameof(Toast)) is not { } plugin) return;
        plugin.ShowToast(message ?? "", isLong ? ToastOverlay.LongSeconds : ToastOverlay.ShortSeconds);
    }

    public static void OpenAppSettings() => Unavailable(nameof(OpenAppSettings));

    public static bool IsVibroAvailable() => false;

    public static void PlayVibroRight() => Unavailable(nameof(PlayVibroRight));

    public static void PlayVibroWrong() => Unavailable(nameof(PlayVibroWrong));

    public static void PlayVibroCustom(long milliseconds, int amplitude) => Unavailable(nameof(PlayVibroCustom));

    // ---- helpers ----

    static string InstallationId => GameRuntime.Environment?.DeviceId ?? "";

    void ShowToast(string message, float seconds)
    {
        // Made on first use, as a root of its own, so nothing the bridge object sits under can hide it.
        _toast ??= Scene.CreateRoot("Toast").AddComponent(new ToastOverlay());
        _toast.Show(message, seconds);
    }

    /// <summary>The bridge object of the scene; without one, the call is dropped with a warning.</summary>
    static WrapperPlugins? Plugin(string operation)
    {
        if (instance is { IsActiveAndEnabled: true } plugin) return plugin;
        Debugging.LogWarning($"{operation}: the device bridge is not in the scene");
        return null;
    }

    static void Unavailable(string operation) => Debugging.Log($"{operation} is not available on the desktop");

    internal static void ResetStatics()
    {
        instance = null;
        density = -1f;
        densityWidth = 0;
        ResetPermissions();
    }
}
