namespace Korvas.Engine.Platform;

/// <summary>Opens an address in the user's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}
