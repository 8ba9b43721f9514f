/*
 * Shows how much gold a rating fight won or lost, with Clear, GotGold and LoseGold all passing
 * through Set so that the text and its visibility change together.
 */
using System.Globalization;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Services;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>The end screen's gold line of a rating fight.</summary>
public sealed class EndGameGold : Behaviour
{
    public static EndGameGold? Instance => World.Current?.Singletons.Get<EndGameGold>();

    public Text? Label { get; set; }

    protected override void Awake() => World.Singletons.Set(this);

    public void Clear() => Set("", false);
    public void GotGold(int goldAmount) => Set(string.Format(CultureInfo.InvariantCulture, "You won {0} gold", PlayerGold.GoldValueFormatted(goldAmount)), true);
    /// <summary>
    /// The wording tells a loss from a win, so the caller passes the plain stake without a minus
    /// sign.
    /// </summary>
    public void LoseGold(int goldAmount) => Set(string.Format(CultureInfo.InvariantCulture, "You lost {0} gold", PlayerGold.GoldValueFormatted(goldAmount)), true);

    public string Text => Label?.Value ?? "";
    public bool Shown => Label is not null && Label.SceneObject.ActiveSelf;

    /// <summary>
    /// Without a label nothing is stored: Text stays empty and Shown stays false.
    /// </summary>
    private void Set(string text, bool shown)
    {
        if (Label is null) return;
        Label.Value = text;
        Widgets.Show(Label, shown);
    }
}
