/*
 * Turns one state into the look of the rematch button: setting State stores the value and Apply
 * repaints the widgets at once. Busy serves the three states in which the button is visible but
 * cannot be tapped. The mark for the other player's offer is not a state of its own: ShowOffer
 * raises it, and entering Default, RematchStarting or Disabled takes it down.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Sound;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>The end screen's rematch button and its five states.</summary>
public sealed class RematchButton : Behaviour
{
    public enum RematchButtonState { Default = 0, WaitingAnswer = 1, RematchStarting = 2, NoAvailable = 3, Disabled = 4 }

    /// <summary>
    /// Set without a call to Apply, so the widgets keep the look they were built with until State
    /// is first assigned.
    /// </summary>
    private RematchButtonState state = RematchButtonState.Disabled;

    public Button? Button { get; set; }
    public Text? MainLabel { get; set; }
    public Text? OtherLabel { get; set; }
    public RectTransform? Background { get; set; }
    public Image? BackgroundImage { get; set; }
    public WaitingAnimator? WaitingIcon { get; set; }
    public RectTransform? Offer { get; set; }
    public Color BackgroundColorDefault { get; set; } = UiTheme.ButtonQuiet;
    public Color BackgroundColorStart { get; set; } = UiTheme.Win;

    public RematchButtonState State
    {
        get => state;
        // Repaints even when the value is unchanged, so assigning Default again also hides an
        // offer mark.
        set
        {
            state = value;
            Apply();
        }
    }

    public bool OfferShown => Offer is not null && Offer.SceneObject.ActiveSelf;

    public void ShowOffer()
    {
        // Checked before the mark is raised, so the sound plays as it appears and a repeated offer
        // stays silent while it is up.
        if (!OfferShown) Sound.BattleSounds.Find(World)?.RematchOffered();
        Widgets.Show(Offer, true);
    }

    private void Apply()
    {
        switch (state)
        {
            case RematchButtonState.Default:
                Widgets.Show(Button, true);
                Tappable(true);
                Widgets.Show(MainLabel, true);
                Widgets.Show(OtherLabel, false);
                Widgets.Show(Background, false);
                Icon(false);
                Widgets.Show(Offer, false);
                break;
            case RematchButtonState.WaitingAnswer:
                Busy("waiting for a answer...", BackgroundColorDefault, spinning: true);
                break;
            case RematchButtonState.RematchStarting:
                Busy("rematch is starting...", BackgroundColorStart, spinning: true);
                Widgets.Show(Offer, false);
                break;
            case RematchButtonState.NoAvailable:
                Busy("rematch no longer available", BackgroundColorDefault, spinning: false);
                break;
            case RematchButtonState.Disabled:
                // Hiding the button is enough: the labels and background can stay as they are,
                // because the other states set them again.
                Widgets.Show(Button, false);
                Widgets.Show(Offer, false);
                break;
        }
    }

    private void Busy(string text, Color back, bool spinning)
    {
        Widgets.Show(Button, true);
        Tappable(false);
        Widgets.Show(MainLabel, false);
        if (OtherLabel is not null) OtherLabel.Value = text;
        Widgets.Show(OtherLabel, true);
        Widgets.Show(Background, true);
        if (BackgroundImage is not null) BackgroundImage.Color = back;
        Icon(spinning);
    }

    private void Tappable(bool on)
    {
        if (Button is not null) Button.Interactable = on;
    }

    /// <summary>
    /// The animation is stopped as well as hidden, so it does not run on unseen.
    /// </summary>
    private void Icon(bool on)
    {
        if (WaitingIcon is null) return;
        if (on) WaitingIcon.StartAnimation();
        else WaitingIcon.Stop();
        Widgets.Show(WaitingIcon.RectTransform, on);
    }
}
