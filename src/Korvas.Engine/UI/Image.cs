namespace Korvas.Engine.UI;

/// <summary>A filled rectangle, or a named sprite from the desktop's atlas drawn in it.</summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite name; null draws a plain rectangle of the colour.</summary>
    public string? SpriteName { get; set; }

    public bool PreserveAspect { get; set; }

    private float fill = 1f;

    /// <summary>Part of the rectangle drawn, from the left (progress bars), 0..1.</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? fill : Math.Clamp(value, 0f, 1f);
    }
}
