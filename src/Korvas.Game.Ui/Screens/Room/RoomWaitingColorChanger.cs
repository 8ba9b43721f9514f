/*
 * Fades an image from one randomly picked palette colour to the next, pausing before each fade.
 * Enabling starts the Change routine and disabling stops it, with isEnabled as the flag its loops
 * watch. Disabling leaves the current colour in place, and the next enabling goes back to
 * StartColor.
 */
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

    public Image? ImageComponent { get; set; }
    public Color StartColor { get; set; } = UiTheme.Gold;
    public float ColorChangeDelay { get; set; } = 1f;
    public float ColorChangeDuration { get; set; } = 0.5f;
    public IReadOnlyList<Color> Colors { get; set; } =
        [UiTheme.Gold, Color.FromBytes(214, 120, 70), Color.FromBytes(120, 170, 200), Color.FromBytes(150, 200, 130)];

    public bool IsChanging => isEnabled;

    protected override void OnEnable()
    {
        if (ImageComponent is null) return;
        ImageComponent.Color = StartColor;
        isEnabled = true;
        // Stops an earlier routine, so two loops do not write the colour at once.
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
        var from = ImageComponent!.Color;
        while (isEnabled)
        {
            yield return Wait.Seconds(ColorChangeDelay);
            // Checked after the wait, because the state, palette or image may have changed during
            // it.
            if (!isEnabled || Colors.Count == 0 || ImageComponent.IsDestroyed) yield break;
            var to = Colors[World.Random.Next(Colors.Count)];
            for (float t = 0; t < ColorChangeDuration && isEnabled; t += World.Time.DeltaTime)
            {
                ImageComponent.Color = Color.Lerp(from, to, t / ColorChangeDuration);
                yield return null;
            }
            // The loop ends before t reaches the duration, so the exact target is set here. A
            // duration of 0 jumps straight to it.
            ImageComponent.Color = to;
            from = to;
        }
    }
}
