namespace Korvas.Engine.UI;

/// <summary>Something drawn in an element's rectangle; the base of images and texts.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic (and so stop at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplier of the widget that uses this graphic for its state (hover, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Rect ScreenRect => RectTransform.ScreenRect;

    /// <summary>Colour as drawn: own colour times tint, alpha times every canvas group above.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * Tint;
            return c.WithAlpha(c.A * CanvasGroup.Resolve(SceneObject).Alpha);
        }
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }
}
