using Quintora.Core;

namespace Quintora.Device;

/// <summary>
/// Run-time permissions. A desktop program asks for none of these, so every permission is held and every
/// request is granted; the answer still arrives as a phone's does, on the main thread after the request
/// returns, addressed to the bridge object.
/// </summary>
public sealed partial class WrapperPlugins
{
    public enum AndroidPermission
    {
        ACCESS_COARSE_LOCATION,
        ACCESS_FINE_LOCATION,
        ADD_VOICEMAIL,
        BODY_SENSORS,
        CALL_PHONE,
        CAMERA,
        GET_ACCOUNTS,
        PROCESS_OUTGOING_CALLS,
        READ_CALENDAR,
        READ_CALL_LOG,
        READ_CONTACTS,
        READ_EXTERNAL_STORAGE,
        READ_PHONE_STATE,
        READ_SMS,
        RECEIVE_MMS,
        RECEIVE_SMS,
        RECEIVE_WAP_PUSH,
        RECORD_AUDIO,
        SEND_SMS,
        USE_SIP,
        WRITE_CALENDAR,
        WRITE_CALL_LOG,
        WRITE_CONTACTS,
        WRITE_EXTERNAL_STORAGE,
    }

    static Action? permitCallBack;
    static Action? notPermitCallBack;
    static readonly Queue<AndroidPermission> permissionQueue = new();
    static Action? allPermissionRequested;

    public static string PermissionText(AndroidPermission permission) => "android.permission." + permission;

    public static bool CheckWritePermission(AndroidPermission permission) => true;

    /// <summary>Asks for one permission; replaces the callbacks of a request still waiting for its answer.</summary>
    public static void RequestWritePermission(AndroidPermission permission, Action? onPermit, Action? notPermit)
    {
        permitCallBack = onPermit;
        notPermitCallBack = notPermit;
        Debugging.Log($"Requested permission {PermissionText(permission)}");
        // The answer is addressed to the bridge object when it arrives; without one it never comes.
        if (Plugin(nameof(RequestWritePermission)) is { } plugin)
            plugin.Engine.MainThread.Post(() => instance?.OnPermit());
    }

    /// <summary>Asks for each permission in turn, whatever the answers, then runs <paramref name="allPermessionComplete"/>.</summary>
    public static void RequestWritePermission(IEnumerable<AndroidPermission> permissions, Action allPermessionComplete)
    {
        foreach (var permission in permissions) permissionQueue.Enqueue(permission);
        allPermissionRequested = () => allPermessionComplete();
        RequestPermission();
    }

    static void RequestPermission()
    {
        if (permissionQueue.TryDequeue(out var next))
        {
            RequestWritePermission(next, RequestPermission, RequestPermission);
            return;
        }
        var done = allPermissionRequested;
        allPermissionRequested = null;
        done?.Invoke();
    }

    /// <summary>The answer "granted" to the request in flight.</summary>
    public void OnPermit() => Answer(granted: true);

    /// <summary>The answer "refused" to the request in flight.</summary>
    public void NotPermit() => Answer(granted: false);

    // The callbacks are taken before one runs: a chain's callback asks for the next permission at once,
    // and clearing afterwards would drop that request's callbacks and stall the chain.
    static void Answer(bool granted)
    {
        var callback = granted ? permitCallBack : notPermitCallBack;
        permitCallBack = null;
        notPermitCallBack = null;
        callback?.Invoke();
    }

    static void ResetPermissions()
    {
        permitCallBack = null;
        notPermitCallBack = null;
        permissionQueue.Clear();
        allPermissionRequested = null;
    }
}
