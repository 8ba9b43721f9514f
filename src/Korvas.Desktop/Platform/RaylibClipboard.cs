using Korvas.Engine.Platform;
using Raylib_cs;

namespace Korvas.Desktop.Platform;

/// <summary>The system clipboard through the window library (needs the window open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
