/*
 * Keeps clipboard text in the object itself, starting out empty.
 */
namespace Korvas.Engine.Platform;

public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
