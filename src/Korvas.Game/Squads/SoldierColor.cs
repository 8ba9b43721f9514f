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

    public Soldier? soldier;
    public MeshRenderer? renderer;
    public Vector4 mainColor;
    public MaterialPropertyBlock? materialPropertyBlock;

    /// <summary>True once the fade has reached its end colour.</summary>
    public bool IsFaded { get; private set; }

    private SoldierColorList.SoldierColor paletteColor;

    protected override void Start() => ApplyArmyColor();

    /// <summary>Writes the normal palette colour of the soldier's army to the body.</summary>
    public void ApplyArmyColor()
    {
        if (soldier is not null) paletteColor = soldier.soldierColor;
        mainColor = SoldierColorList.SoldierColorToColor(paletteColor);
        materialPropertyBlock = renderer?.Properties;
        materialPropertyBlock?.SetColor(ColorProperty, mainColor);
    }

    public void ChangeColor()
    {
        if (renderer is null) return;
        if (soldier is not null) paletteColor = soldier.soldierColor;
        renderer.Properties.SetVector(EnableDeathProperty, new Vector4(1, 0, 0, 0));
        StartRoutine(fade());
    }

    /// <summary>Starts the fade once the death clip has played.</summary>
    public void FadeAfter(float seconds) => StartRoutine(fadeAfter(seconds));

    private IEnumerator fadeAfter(float seconds)
    {
        if (seconds > 0) yield return Wait.GameSeconds(seconds);
        ChangeColor();
    }

    private IEnumerator fade()
    {
        var start = new Vector4(mainColor.X, mainColor.Y, mainColor.Z, 0f);
        var dark = SoldierColorList.SoldierColorToColor(paletteColor, darkVariant: true);
        var end = new Vector4(dark.X, dark.Y, dark.Z, 0.5f);
        float elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            elapsed += World.Time.GameDeltaTime;
            renderer!.Properties.SetColor(ColorProperty, start + (end - start) * MathF.Min(1f, elapsed / FadeSeconds));
            yield return Wait.NextFrame;
        }
        renderer!.Properties.SetColor(ColorProperty, end);
        IsFaded = true;
    }
}
