namespace Korvas.Engine.Platform;

public interface IAppInfo
{
    /// <summary>The application version as players and servers compare it ("1.4.2").</summary>
    string Version { get; }
}
