/*
 * Shows one army colour as a swatch, reports itself to ColorManager when it starts and on a tap,
 * and is resized by that manager to mark whether it is the chosen one.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;

namespace Korvas.Game.Ui.Screens;

/// <summary>One colour swatch of the profile.</summary>
public sealed class ProfileSoldierColorController : Behaviour
{
    public SoldierColorList.SoldierColor Color { get; set; }
    public RectTransform? Rect { get; set; }
    public Image? ColoredImage { get; set; }
    public ProfileSoldierColorManager? ColorManager { get; set; }

    protected override void Start()
    {
        SetColor();
        // The manager may select this swatch during the call, so Rect must be set before Start.
        ColorManager?.Subscribe(this);
        if (SceneObject.GetComponent<Button>() is { } b) b.OnClick.Subscribe(this, () => ColorManager?.OnColorSelected(this));
    }

    public void SetColor()
    {
        if (ColoredImage is null) return;
        var c = SoldierColorList.SoldierColorToColor(Color);
        ColoredImage.Color = new Color(c.X, c.Y, c.Z, c.W);
    }

    public void Select() => Size(110);
    public void Deselect() => Size(70);

    private void Size(float s)
    {
        if (Rect is not null) Rect.SizeDelta = new Vector2(s, s);
    }
}
