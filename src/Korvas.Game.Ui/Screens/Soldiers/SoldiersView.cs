/*
 * Keeps one fraction tab active and shows its page. Start and the tabs' clicks both go through
 * OnTapFractionGroup, where a null ActiveFractionGroup marks the first choice. The tab list must
 * therefore be filled before Start, or nothing is selected until a tap.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>The soldiers screen: per fraction, which squad kinds the player's soldiers have opened.</summary>
public sealed class SoldiersView : Behaviour
{
    public static SoldiersView? Instance => World.Current?.Singletons.Get<SoldiersView>();

    public Button? BackButton { get; set; }
    public List<SoldiersFractionGroupView> FractionsGroupButtons { get; } = new();
    public string SquadIconLock = UiTheme.Frame;
    public string SquadIconOpen = UiTheme.Circle;
    public SoldiersFractionGroupView? ActiveFractionGroup { get; private set; }
    public Color InactiveColor = UiTheme.ButtonQuiet;
    public Color ActiveColor = UiTheme.Button;
    /// <summary>
    /// Colours the icons of opened squad blocks; the tabs themselves use ActiveColor and
    /// InactiveColor.
    /// </summary>
    public Color GroupActiveColor = UiTheme.Gold;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    protected override void Start()
    {
        BackButton?.OnClick.Subscribe(this, OnTapBack);
        if (FractionsGroupButtons.Count > 0) OnTapFractionGroup(FractionsGroupButtons[0]);
    }

    public void OnTapFractionGroup(SoldiersFractionGroupView groupView)
    {
        if (ActiveFractionGroup is null)
        {
            // The first choice always opens the first tab.
            if (FractionsGroupButtons.Count == 0) return;
            ActiveFractionGroup = FractionsGroupButtons[0];
            // Brings all tabs to a known state with zero-second changes, so pages that were left
            // active do not show behind the first one.
            foreach (var g in FractionsGroupButtons)
            {
                if (g.Image is not null) g.Image.Color = ReferenceEquals(g, ActiveFractionGroup) ? ActiveColor : InactiveColor;
                if (!ReferenceEquals(g, ActiveFractionGroup)) g.SoldiersFractionsContentView?.Hide(0);
            }
            ActiveFractionGroup.SoldiersFractionsContentView?.Show(0);
            return;
        }
        // Without this, tapping the active tab would fade its own page out and in again.
        if (ReferenceEquals(groupView, ActiveFractionGroup)) return;
        if (ActiveFractionGroup.Image is not null) ActiveFractionGroup.Image.Color = InactiveColor;
        // The two fades overlap, 0.1 s out against 0.3 s in; each page counts its own generation,
        // so neither cancels the other.
        ActiveFractionGroup.SoldiersFractionsContentView?.Hide(0.1f);
        ActiveFractionGroup = groupView;
        if (groupView.Image is not null) groupView.Image.Color = ActiveColor;
        groupView.SoldiersFractionsContentView?.Show(0.3f);
    }

    public void OnTapBack()
    {
        var meta = MetaUIController.Instance;
        meta?.HideSoldiers();
        meta?.ShowMainMenuImage();
        meta?.ShowMainMenu();
    }
}
