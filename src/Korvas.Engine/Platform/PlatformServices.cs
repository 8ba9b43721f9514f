namespace Korvas.Engine.Platform;

/// <summary>The operating-system services a world uses; desktop and test sets are built from these.</summary>
public sealed record PlatformServices(
    IScreen Screen,
    IClipboard Clipboard,
    IUrlOpener UrlOpener,
    IAppInfo AppInfo,
    IConnectivity Connectivity,
    IDeviceStore DeviceStore)
{
    /// <summary>In-memory services for headless worlds.</summary>
    public static PlatformServices ForTests(string version = "1.0.0") =>
        new(new TestScreen(), new MemoryClipboard(), new RecordingUrlOpener(), new FixedAppInfo(version),
            new TestConnectivity(), new MemoryDeviceStore());
}
