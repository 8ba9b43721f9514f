using Korvas.Engine;
using Korvas.Engine.Platform;

namespace Korvas.Desktop.Platform;

/// <summary>Builds the desktop's platform services; call once the window is open (screen and clipboard read it).</summary>
public static class DesktopPlatform
{
    public static PlatformServices Create(AppPaths paths, ILogSink log) => new(
        new DesktopScreen(),
        new RaylibClipboard(),
        new ProcessUrlOpener(log),
        new AssemblyAppInfo(typeof(DesktopPlatform).Assembly),
        new SystemConnectivity(),
        new JsonFileDeviceStore(paths.DeviceStoreFile, message => log.Write(LogLevel.Warning, message)));
}
