using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;

namespace Korvas.Game.Ui.Screens;

/// <summary>One colour swatch of the profile.</summary>
public sealed class ProfileSoldierColorController : Behaviour
{
    public SoldierColorList.SoldierColor color { get; set; }
    public RectTransform? rect { get; set; }
    public Image? coloredImage { get; set; }
    public ProfileSoldierColorManager? colorManager { get; set; }

    protected override void Start()
    {
        setColor();
        colorManager?.Subscribe(this);
        if (SceneObject.GetComponent<Button>() is { } b) b.OnClick.Subscribe(this, () => colorManager?.OnColorSelected(this));
    }

    public void setColor()
    {
        if (coloredImage is null) return;
        var c = SoldierColorList.SoldierColorToColor(color);
        coloredImage.Color = new Color(c.X, c.Y, c.Z, c.W);
    }

    public void Select() => Size(110);
    public void Deselect() => Size(70);

    private void Size(float s)
    {
        if (rect is not null) rect.SizeDelta = new Vector2(s, s);
    }
}
