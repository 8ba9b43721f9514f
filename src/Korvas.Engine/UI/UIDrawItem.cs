namespace Korvas.Engine.UI;

/// <summary>
/// One graphic to draw, resolved for the renderer: its rectangle and colour on the screen, its
/// pixels per canvas unit (for font sizes), and the clip of any masks above it.
/// </summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect Rect, Color Color, float Scale, Rect? Clip, Canvas Canvas);
