namespace Korvas.Desktop.Loop;

/// <summary>
/// Something the desktop loop updates and draws each frame: a screen, a renderer, an overlay.
/// Layers draw in the order they were added (the battle first, screens above it).
/// </summary>
public interface IDesktopLayer
{
    /// <summary>Reads input and advances animation; runs after the world's frame.</summary>
    void Update(in FrameInfo frame);

    /// <summary>Draws into the open frame. A 3D layer opens and closes its own camera mode.</summary>
    void Draw(in FrameInfo frame);
}
