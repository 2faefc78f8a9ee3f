namespace Quintora.Device;

/// <summary>The device services' process-wide state, put back to a fresh process's in one call.</summary>
internal static class DeviceStatics
{
    internal static void ResetStatics()
    {
        WrapperPlugins.ResetStatics();
        DisplayInfo.ResetStatics();
        InternetManager.ResetStatics();
    }
}
