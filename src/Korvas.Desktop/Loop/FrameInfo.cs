namespace Korvas.Desktop.Loop;

/// <summary>What a layer needs to know about the frame being run: its number, real length and the window size.</summary>
public readonly record struct FrameInfo(long Index, float DeltaTime, double Time, int Width, int Height);
