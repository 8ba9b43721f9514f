namespace Korvas.Engine.UI;

/// <summary>Clips its subtree to its own rectangle, for drawing and for hits (a scroll list's viewport).</summary>
public sealed class RectMask : Behaviour
{
}
