using System.Runtime.InteropServices;

namespace Korvas.Desktop.Loop;

/// <summary>Waits for the GL driver to finish the commands given so far (the window library does not expose it).</summary>
internal static partial class GlFinish
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    public static void Wait() => Finish();
}
