namespace Korvas.Desktop.Rendering;

/// <summary>How much of a soldier's body is built: by how tall the figure is drawn on the screen.</summary>
public enum BodyDetail
{
    /// <summary>Closed parts, drawn with back-face culling.</summary>
    Near,
    /// <summary>A few dozen pixels tall: limbs as crossed cards, seen from both sides.</summary>
    Far,
    /// <summary>Under 36 pixels: one card a limb, the least that still shows the army, the kind and the stride.</summary>
    Tiny,
}
