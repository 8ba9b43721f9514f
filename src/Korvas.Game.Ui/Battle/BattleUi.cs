using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Battle;

/// <summary>The battle's interface pieces, on the shared builders and theme of the screens.</summary>
internal static class BattleUi
{
    public static readonly Color DarkCaption = new(0.12f, 0.1f, 0.08f);

    /// <summary>A root canvas of the reference layout, without a fade group of its own.</summary>
    public static Canvas Canvas(World world, string name, int order, bool on)
    {
        var canvas = Korvas.Engine.UI.Canvas.Create(world, name, order);
        canvas.ReferenceResolution = Widgets.Reference;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.Enabled = on;
        world.DontDestroyOnLoad(canvas.SceneObject);
        return canvas;
    }

    public static RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Widgets.Rect(name, parent, anchor, position, size);

    public static RectTransform Fill(string name, RectTransform parent) => Widgets.Fill(name, parent);

    public static Image Image(RectTransform rect, Color color, bool raycast = false, bool rounded = false) =>
        Widgets.Image(rect, color, rounded ? UiTheme.Rounded : null, raycast);

    public static Text Text(RectTransform rect, string value, float size, Color? color = null, TextAlignment align = TextAlignment.MiddleCenter, bool bold = false)
    {
        var t = Widgets.Text(rect, value, size, color ?? UiTheme.Parchment, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button whose plate colour shows its state, with a dark caption for light plates.</summary>
    public static (Button Button, Image Image, Text Label) Button(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string label, float fontSize, Color color, Action onClick, Color? caption = null)
    {
        var b = Widgets.Button(name, parent, anchor, position, size, label, onClick, color, fontSize);
        var text = Widgets.Caption(b)!;
        text.Color = caption ?? DarkCaption;
        text.RaycastTarget = false;
        return (b, (Image)b.TargetGraphic!, text);
    }
}
