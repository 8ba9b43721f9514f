/*
 * Tints a soldier's body through the renderer's property block, first with the army's palette
 * colour at start and later with a fade towards the dark variant. FadeAfter waits and then calls
 * ChangeColor, which sets the death property and starts Fade. The fade begins from MainColor, so
 * ApplyArmyColor has to run before it.
 */
using System.Collections;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Rendering;
using Korvas.Engine.Routines;
using Korvas.Game.Content;

namespace Korvas.Game.Squads;

/// <summary>The body's army tint, and the fade to a darker, half-transparent shade once dead.</summary>
public sealed class SoldierColor : Behaviour
{
    public const string ColorProperty = "_Color";
    public const string EnableDeathProperty = "_EnableDeath";
    public const float FadeSeconds = 3f;

    public Soldier? Soldier;
    public MeshRenderer? Renderer;
    public Vector4 MainColor;
    public MaterialPropertyBlock? MaterialPropertyBlock;

    /// <summary>True once the fade has reached its end colour.</summary>
    public bool IsFaded { get; private set; }

    private SoldierColorList.SoldierColor paletteColor;

    protected override void Start() => ApplyArmyColor();

    /// <summary>Writes the normal palette colour of the soldier's army to the body.</summary>
    public void ApplyArmyColor()
    {
        // Without a Soldier the last palette colour read stays in use.
        if (Soldier is not null) paletteColor = Soldier.SoldierColor;
        MainColor = SoldierColorList.SoldierColorToColor(paletteColor);
        MaterialPropertyBlock = Renderer?.Properties;
        MaterialPropertyBlock?.SetColor(ColorProperty, MainColor);
    }

    public void ChangeColor()
    {
        // Fade uses Renderer without a check of its own and relies on this return.
        if (Renderer is null) return;
        if (Soldier is not null) paletteColor = Soldier.SoldierColor;
        Renderer.Properties.SetVector(EnableDeathProperty, new Vector4(1, 0, 0, 0));
        StartRoutine(Fade());
    }

    /// <summary>Starts the fade once the death clip has played.</summary>
    public void FadeAfter(float seconds) => StartRoutine(FadeAfterRoutine(seconds));

    private IEnumerator FadeAfterRoutine(float seconds)
    {
        if (seconds > 0) yield return Wait.GameSeconds(seconds);
        ChangeColor();
    }

    private IEnumerator Fade()
    {
        // Alpha climbs from 0 to 0.5 while the colour darkens: 1.5 seconds in, the blend is half
        // done and alpha is 0.25. MainColor itself keeps the undimmed army colour.
        var start = new Vector4(MainColor.X, MainColor.Y, MainColor.Z, 0f);
        var dark = SoldierColorList.SoldierColorToColor(paletteColor, darkVariant: true);
        var end = new Vector4(dark.X, dark.Y, dark.Z, 0.5f);
        float elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            elapsed += World.Time.GameDeltaTime;
            Renderer!.Properties.SetColor(ColorProperty, start + (end - start) * MathF.Min(1f, elapsed / FadeSeconds));
            yield return Wait.NextFrame;
        }
        // Sets the exact end colour, free of rounding from the blend.
        Renderer!.Properties.SetColor(ColorProperty, end);
        IsFaded = true;
    }
}
