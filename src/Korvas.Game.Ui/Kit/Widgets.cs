/*
 * Builds interface elements as small layers on top of each other: Rect and Fill create and place a
 * transform, Image and Text put a graphic on it, and Box, Label, Button and SliderBar combine
 * these. Screen makes the root canvas whose transform serves as the first parent. The helpers keep
 * no state between calls; each returns the component it made, so the caller can wire it further.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Kit;

/// <summary>
/// Building interface elements from code. Positions are canvas units of the 1280 × 720 reference
/// layout; an anchor is also the element's pivot unless one is given.
/// </summary>
public static class Widgets
{
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>
    /// Anchors are fractions of the parent with Y pointing up, so Top is (0.5, 1) and an element
    /// anchored there needs a negative Y to move down into the parent.
    /// </summary>
    public static Vector2 Center => new(0.5f, 0.5f);
    public static Vector2 Top => new(0.5f, 1f);
    public static Vector2 Bottom => new(0.5f, 0f);
    public static Vector2 TopLeft => new(0f, 1f);
    public static Vector2 TopRight => new(1f, 1f);
    public static Vector2 BottomLeft => new(0f, 0f);
    public static Vector2 BottomRight => new(1f, 0f);
    public static Vector2 Left => new(0f, 0.5f);
    public static Vector2 Right => new(1f, 0.5f);

    /// <summary>A screen: a root canvas scaled from the reference layout, with a group to fade it.</summary>
    public static (Canvas Canvas, CanvasGroup Group) Screen(World world, string name, int order, bool on = false)
    {
        using var _ = world.Enter();
        var canvas = Canvas.Create(world, name, order);
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 0.5f;
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = on ? 1 : 0;
        // Hidden means both alpha 0 and a disabled canvas, while the scene object itself is left
        // active. Code that shows the screen later must therefore restore both values.
        canvas.Enabled = on;
        return (canvas, group);
    }

    public static RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = RectTransform.Create(parent.World, name, parent);
        // Both anchors sit on one point, so the size delta is the element's full size and does not
        // change with the parent's.
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>An element filling its parent, inset by a margin.</summary>
    public static RectTransform Fill(string name, RectTransform parent, float inset = 0)
    {
        var r = RectTransform.Create(parent.World, name, parent);
        r.Stretch();
        // On a stretched element the size delta is added to the parent's size, so the margin
        // counts once for each side: an inset of 6 gives -12, which leaves 188 × 48 inside a 200 ×
        // 60 button.
        r.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return r;
    }

    public static Image Image(RectTransform rect, Color color, string? sprite = null, bool raycast = false)
    {
        var img = rect.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.SpriteName = sprite;
        // Off by default, so that captions, icons and fills drawn on a control do not catch clicks
        // meant for the plate behind them.
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A screen's night backdrop over the whole of <paramref name="parent"/>; it takes the clicks meant for screens below.</summary>
    public static Image Backdrop(RectTransform parent) => Image(Fill("back", parent), UiTheme.Night, UiTheme.Backdrop, raycast: true);

    public static Image Box(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        string? sprite = UiTheme.Rounded, bool raycast = false) =>
        Image(Rect(name, parent, anchor, position, size), color, sprite, raycast);

    public static Text Label(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Color? color = null, TextAlignment align = TextAlignment.MiddleCenter, bool bold = false)
    {
        var r = Rect(name, parent, anchor, position, size);
        return Text(r, text, fontSize, color, align, bold);
    }

    public static Text Text(RectTransform rect, string text, float fontSize, Color? color = null,
        TextAlignment align = TextAlignment.MiddleCenter, bool bold = false)
    {
        var t = rect.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? UiTheme.Parchment;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A button: a rounded plate with a caption, tinted by its state.</summary>
    public static Button Button(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Action onClick, Color? color = null, float fontSize = 26)
    {
        var r = Rect(name, parent, anchor, position, size);
        var plate = Image(r, color ?? UiTheme.Button, UiTheme.Rounded, raycast: true);
        var b = r.SceneObject.AddComponent<Button>();
        // The plate is the graphic that the button tints, and it is also the one made with raycast
        // on, so the clickable area matches what is drawn.
        b.TargetGraphic = plate;
        // The caption sits on a child of its own, which is where Caption looks for it: only direct
        // children are searched, not the button's own object.
        Text(Fill("caption", r, 6), caption, fontSize, UiTheme.Parchment, bold: true);
        b.OnClick.Subscribe(r, onClick);
        return b;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Text? Caption(Button b) => b.SceneObject.Transform.Children
        .Select(c => c.SceneObject.GetComponent<Text>()).FirstOrDefault(t => t is not null);

    /// <summary>
    /// Accepts null, so callers can pass optional parts without a check. It compares the object's
    /// own flag first, so asking for the state it already has does not call SetActive again.
    /// </summary>
    public static void Show(Behaviour? c, bool on)
    {
        if (c is not null && c.SceneObject.ActiveSelf != on) c.SceneObject.SetActive(on);
    }

    /// <summary>A whole-number slider: a rounded track, a gold fill and a round handle.</summary>
    public static Slider SliderBar(string name, RectTransform parent, Vector2 anchor, Vector2 pos, Vector2 size, float min, float max)
    {
        var rect = Rect(name, parent, anchor, pos, size);
        var track = Image(rect, UiTheme.PanelLight, UiTheme.Rounded, raycast: true);
        var fill = Fill("fill", rect);
        Image(fill, UiTheme.GoldDim, UiTheme.Rounded);
        // Anchored to the track's left edge but pivoted at its own centre, so the 26-unit handle
        // is centred on its anchor point, half of it outside the track at the start.
        var handle = Rect("handle", rect, Left, Vector2.Zero, new Vector2(26, 26), Center);
        Image(handle, UiTheme.Gold, UiTheme.Circle);
        var s = rect.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = track;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = true;
        s.FillRect = fill;
        s.HandleRect = handle;
        return s;
    }
}
