using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Kit;

/// <summary>Spins a waiting icon clockwise while enabled; the renderer reads the icon's Z rotation.</summary>
public sealed class WaitingAnimator : Behaviour
{
    public RectTransform? rectTransform { get; set; }
    public int loadingIconSpeed { get; set; } = 30;
    public bool isEnabled { get; private set; }

    /// <summary>Clockwise degrees turned so far.</summary>
    public float Angle { get; private set; }

    public void StartAnimation() => isEnabled = true;
    public void Stop() => isEnabled = false;

    public void Clear()
    {
        Angle = 0;
        Apply();
    }

    protected override void Update()
    {
        if (!isEnabled) return;
        Angle = (Angle + loadingIconSpeed * World.Time.DeltaTime) % 360f;
        Apply();
    }

    // Clockwise on a Y-up screen is a negative turn about Z.
    private void Apply()
    {
        if (rectTransform is not null)
            rectTransform.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Angle * MathF.PI / 180f);
    }
}
