using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Sound;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>The end screen's rematch button and its five states.</summary>
public sealed class RematchButton : Behaviour
{
    public enum RematchButtonState { Default = 0, WaitingAnswer = 1, RematchStarting = 2, NoAvailable = 3, Disabled = 4 }

    private RematchButtonState _state = RematchButtonState.Disabled;

    public Button? button { get; set; }
    public Text? mainLabel { get; set; }
    public Text? otherLabel { get; set; }
    public RectTransform? background { get; set; }
    public Image? backgroundImage { get; set; }
    public WaitingAnimator? waitingIcon { get; set; }
    public RectTransform? offer { get; set; }
    public Color backgroundColoDefault { get; set; } = UiTheme.ButtonQuiet;
    public Color backgroundColorStart { get; set; } = UiTheme.Win;

    public RematchButtonState State
    {
        get => _state;
        set
        {
            _state = value;
            Apply();
        }
    }

    public bool OfferShown => offer is not null && offer.SceneObject.ActiveSelf;

    public void ShowOffer()
    {
        if (!OfferShown) Sound.BattleSounds.Find(World)?.RematchOffered();
        Widgets.Show(offer, true);
    }

    private void Apply()
    {
        switch (_state)
        {
            case RematchButtonState.Default:
                Widgets.Show(button, true);
                Tappable(true);
                Widgets.Show(mainLabel, true);
                Widgets.Show(otherLabel, false);
                Widgets.Show(background, false);
                Icon(false);
                Widgets.Show(offer, false);
                break;
            case RematchButtonState.WaitingAnswer:
                Busy("waiting for a answer...", backgroundColoDefault, spinning: true);
                break;
            case RematchButtonState.RematchStarting:
                Busy("rematch is starting...", backgroundColorStart, spinning: true);
                Widgets.Show(offer, false);
                break;
            case RematchButtonState.NoAvailable:
                Busy("rematch no longer available", backgroundColoDefault, spinning: false);
                break;
            case RematchButtonState.Disabled:
                Widgets.Show(button, false);
                Widgets.Show(offer, false);
                break;
        }
    }

    private void Busy(string text, Color back, bool spinning)
    {
        Widgets.Show(button, true);
        Tappable(false);
        Widgets.Show(mainLabel, false);
        if (otherLabel is not null) otherLabel.Value = text;
        Widgets.Show(otherLabel, true);
        Widgets.Show(background, true);
        if (backgroundImage is not null) backgroundImage.Color = back;
        Icon(spinning);
    }

    private void Tappable(bool on)
    {
        if (button is not null) button.Interactable = on;
    }

    private void Icon(bool on)
    {
        if (waitingIcon is null) return;
        if (on) waitingIcon.StartAnimation();
        else waitingIcon.Stop();
        Widgets.Show(waitingIcon.rectTransform, on);
    }
}
