using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>The soldiers screen: per fraction, which squad kinds the player's soldiers have opened.</summary>
public sealed class SoldiersView : Behaviour
{
    public static SoldiersView? Instance => World.Current?.Singletons.Get<SoldiersView>();

    public Button? backButton { get; set; }
    public List<SoldiersFractionGroupView> fractionsGroupButtons { get; } = new();
    public string SquadIconLock = UiTheme.Frame;
    public string SquadIconOpen = UiTheme.Circle;
    public SoldiersFractionGroupView? activeFractionGroup { get; private set; }
    public Color InactiveColor = UiTheme.ButtonQuiet;
    public Color ActiveColor = UiTheme.Button;
    public Color GroupActiveColor = UiTheme.Gold;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    protected override void Start()
    {
        backButton?.OnClick.Subscribe(this, onTapBack);
        if (fractionsGroupButtons.Count > 0) OnTapFractionGroup(fractionsGroupButtons[0]);
    }

    public void OnTapFractionGroup(SoldiersFractionGroupView groupView)
    {
        if (activeFractionGroup is null)
        {
            // The first choice always opens the first tab.
            if (fractionsGroupButtons.Count == 0) return;
            activeFractionGroup = fractionsGroupButtons[0];
            foreach (var g in fractionsGroupButtons)
            {
                if (g.image is not null) g.image.Color = ReferenceEquals(g, activeFractionGroup) ? ActiveColor : InactiveColor;
                if (!ReferenceEquals(g, activeFractionGroup)) g.soldiersFractionsContentView?.Hide(0);
            }
            activeFractionGroup.soldiersFractionsContentView?.Show(0);
            return;
        }
        if (ReferenceEquals(groupView, activeFractionGroup)) return;
        if (activeFractionGroup.image is not null) activeFractionGroup.image.Color = InactiveColor;
        activeFractionGroup.soldiersFractionsContentView?.Hide(0.1f);
        activeFractionGroup = groupView;
        if (groupView.image is not null) groupView.image.Color = ActiveColor;
        groupView.soldiersFractionsContentView?.Show(0.3f);
    }

    public void onTapBack()
    {
        var meta = MetaUIController.Instance;
        meta?.HideSoldiers();
        meta?.ShowMainMenuImage();
        meta?.ShowMainMenu();
    }
}
