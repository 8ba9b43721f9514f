using Raylib_cs;

namespace Korvas.Desktop.Loop;

/// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
public static class ScreenCapture
{
    /// <summary>Call before the frame ends (the back buffer is undefined after the swap). Returns an error or null.</summary>
    public static string? Save(string path)
    {
        // Pending 2D batches are not in the framebuffer until flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Written beside the target and renamed, so a failed write never leaves half a file.
            var temp = Path.Combine(Path.GetDirectoryName(path) ?? ".", $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}.tmp.png");
            if (!Raylib.ExportImage(image, temp)) return $"cannot write screenshot {path}";
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write screenshot {path}: {e.Message}";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
