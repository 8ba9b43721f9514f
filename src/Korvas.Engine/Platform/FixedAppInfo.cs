/*
 * Reports the one version it was given at construction.
 */
namespace Korvas.Engine.Platform;

public sealed class FixedAppInfo(string version) : IAppInfo
{
    public string Version { get; } = version;
}
