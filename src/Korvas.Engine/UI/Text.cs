namespace Korvas.Engine.UI;

/// <summary>A label: its string is laid out in the element's rectangle by the desktop's font.</summary>
public sealed class Text : Graphic
{
    private string value = "";
    private float fontSize = 24;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
        RaycastTarget = false;
    }

    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>Font size in canvas units; the desktop multiplies by the element's screen scale.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(FontSize), value, "must be positive");
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Wrap at the rectangle's width; otherwise one line that may overflow.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>One line that never leaves its rectangle: drawn smaller when it would, down to a floor, then cut with "...".</summary>
    public bool ShrinkToFit { get; set; }
}
