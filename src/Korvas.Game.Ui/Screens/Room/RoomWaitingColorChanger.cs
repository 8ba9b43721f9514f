using System.Collections;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>A picture that slowly drifts through a palette while the room waits for a player.</summary>
public sealed class RoomWaitingColorChanger : Behaviour
{
    private bool isEnabled;
    private Routine? routine;

    public Image? imageComponent { get; set; }
    public Color startColor { get; set; } = UiTheme.Gold;
    public float colorChangeDelay { get; set; } = 1f;
    public float colorChangeDuration { get; set; } = 0.5f;
    public IReadOnlyList<Color> colors { get; set; } =
        [UiTheme.Gold, Color.FromBytes(214, 120, 70), Color.FromBytes(120, 170, 200), Color.FromBytes(150, 200, 130)];

    public bool IsChanging => isEnabled;

    protected override void OnEnable()
    {
        if (imageComponent is null) return;
        imageComponent.Color = startColor;
        isEnabled = true;
        StopRoutine(routine);
        routine = StartRoutine(Change());
    }

    protected override void OnDisable()
    {
        isEnabled = false;
        StopRoutine(routine);
    }

    private IEnumerator Change()
    {
        var from = imageComponent!.Color;
        while (isEnabled)
        {
            yield return Wait.Seconds(colorChangeDelay);
            if (!isEnabled || colors.Count == 0 || imageComponent.IsDestroyed) yield break;
            var to = colors[World.Random.Next(colors.Count)];
            for (float t = 0; t < colorChangeDuration && isEnabled; t += World.Time.DeltaTime)
            {
                imageComponent.Color = Color.Lerp(from, to, t / colorChangeDuration);
                yield return null;
            }
            imageComponent.Color = to;
            from = to;
        }
    }
}
