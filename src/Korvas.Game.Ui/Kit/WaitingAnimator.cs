using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Kit;

/// <summary>Spins a waiting icon clockwise while enabled; the renderer reads the icon's Z rotation.</summary>
public sealed class WaitingAnimator : Behaviour
{
    public RectTransform? RectTransform { get; set; }
    public int LoadingIconSpeed { get; set; } = 30;
    public bool IsEnabled { get; private set; }

    /// <summary>Clockwise degrees turned so far.</summary>
    public float Angle { get; private set; }

    public void StartAnimation() => IsEnabled = true;
    public void Stop() => IsEnabled = false;

    public void Clear()
    {
        Angle = 0;
        Apply();
    }

    protected override void Update()
    {
        if (!IsEnabled) return;
        Angle = (Angle + LoadingIconSpeed * World.Time.DeltaTime) % 360f;
        Apply();
    }

    // Clockwise on a Y-up screen is a negative turn about Z.
    private void Apply()
    {
        if (RectTransform is not null)
            RectTransform.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Angle * MathF.PI / 180f);
    }
}
