/*
 * Small factories that create interface elements and set their starting properties, so callers
 * need only pass what differs. A caller makes a canvas, places rectangles under a parent with Rect
 * or Fill, then puts an Image or Text on them. Button combines all of these into one clickable
 * element.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.View.Battle;

/// <summary>Building the battle's interface elements from code, in canvas units of a 1280 × 720 layout.</summary>
internal static class BattleUi
{
    public static readonly Vector2 Reference = new(1280, 720);

    public static Canvas Canvas(World world, string name, int order, bool on)
    {
        // The full name is needed because this method's own name hides the Canvas type here.
        var canvas = Korvas.Engine.UI.Canvas.Create(world, name, order);
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.Enabled = on;
        return canvas;
    }

    public static RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = RectTransform.Create(parent.World, name, parent);
        // Both anchors share one point, so the size stays as given instead of stretching with the
        // parent. The pivot defaults to that point too: anchor (1, 0.5) with position (−10, 0)
        // puts the right edge 10 units inside the parent's right edge.
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    public static RectTransform Fill(string name, RectTransform parent)
    {
        var r = RectTransform.Create(parent.World, name, parent);
        r.Stretch();
        return r;
    }

    public static Image Image(RectTransform rect, Color color, bool raycast = false, string? sprite = null)
    {
        var img = rect.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        img.SpriteName = sprite;
        return img;
    }

    public static Text Text(RectTransform rect, string value, float size, Color? color = null, TextAlignment align = TextAlignment.MiddleCenter, bool bold = false)
    {
        var t = rect.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        t.Bold = bold;
        // Text does not take the pointer, so a press on a button's label reaches the picture
        // behind it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button: a picture that takes the pointer, with a label; the picture's colour is the button's state.</summary>
    public static (Button Button, Image Image, Text Label) Button(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string label, float fontSize, Color color, Action onClick)
    {
        var r = Rect(name, parent, anchor, position, size);
        var img = Image(r, color, raycast: true, sprite: "rounded");
        var b = r.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Colors = ColorBlock.Default;
        var owner = b;
        b.OnClick.Subscribe(owner, onClick);
        // The label is a child filling the whole button, so its centred text follows the button's
        // size.
        var text = Text(Fill(name + "_label", r), label, fontSize, new Color(0.12f, 0.1f, 0.08f), bold: true);
        return (b, img, text);
    }
}
