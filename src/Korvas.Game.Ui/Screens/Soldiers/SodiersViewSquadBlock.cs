using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>One squad kind on a fraction's page: locked until the player's soldiers of that kind have progressed far enough.</summary>
public sealed class SodiersViewSquadBlock : Behaviour
{
    public FightData.Fraction fraction;
    public FightData.SoldierType type;
    public int squadValue;
    public Image? icon { get; set; }
    public Text? caption { get; set; }
    public string openCaption = "";
    public string closedCaption = "";
    public SoldiersView? soldiersView { get; set; }

    public SoldiersModel.SquadBlockViewState State { get; private set; } = SoldiersModel.SquadBlockViewState.Close;

    // A page that is not shown has not started yet; it must still follow the data.
    protected override void Awake() => EventManager.Of(World).SoldiersDataChanged.Subscribe(this, check);

    protected override void Start() => check();

    public void check()
    {
        int v = SoldiersData.Instance?.GetCurrentValue(fraction, type) ?? -1;
        // An open block never closes again; without data only the free kinds open.
        if (State == SoldiersModel.SquadBlockViewState.Open) { Draw(); return; }
        if (squadValue == 0 || v != -1 && v >= squadValue) State = SoldiersModel.SquadBlockViewState.Open;
        Draw();
    }

    private void Draw()
    {
        var view = soldiersView;
        bool open = State == SoldiersModel.SquadBlockViewState.Open;
        if (icon is not null)
        {
            icon.SpriteName = open ? view?.SquadIconOpen ?? UiTheme.Circle : view?.SquadIconLock ?? UiTheme.Frame;
            icon.Color = open ? view?.GroupActiveColor ?? UiTheme.Gold : UiTheme.Muted;
        }
        if (caption is not null) caption.Value = open ? openCaption : closedCaption;
    }
}
