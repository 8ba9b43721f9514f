using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>One squad kind on a fraction's page: locked until the player's soldiers of that kind have progressed far enough.</summary>
public sealed class SoldiersViewSquadBlock : Behaviour
{
    public FightData.Fraction Fraction;
    public FightData.SoldierType Type;
    public int SquadValue;
    public Image? Icon { get; set; }
    public Text? Caption { get; set; }
    public string OpenCaption = "";
    public string ClosedCaption = "";
    public SoldiersView? SoldiersView { get; set; }

    public SoldiersModel.SquadBlockViewState State { get; private set; } = SoldiersModel.SquadBlockViewState.Close;

    // A page that is not shown has not started yet; it must still follow the data.
    protected override void Awake() => EventManager.Of(World).SoldiersDataChanged.Subscribe(this, Check);

    protected override void Start() => Check();

    public void Check()
    {
        int v = SoldiersData.Instance?.GetCurrentValue(Fraction, Type) ?? -1;
        // An open block never closes again; without data only the free kinds open.
        if (State == SoldiersModel.SquadBlockViewState.Open) { Draw(); return; }
        if (SquadValue == 0 || v != -1 && v >= SquadValue) State = SoldiersModel.SquadBlockViewState.Open;
        Draw();
    }

    private void Draw()
    {
        var view = SoldiersView;
        bool open = State == SoldiersModel.SquadBlockViewState.Open;
        if (Icon is not null)
        {
            Icon.SpriteName = open ? view?.SquadIconOpen ?? UiTheme.Circle : view?.SquadIconLock ?? UiTheme.Frame;
            Icon.Color = open ? view?.GroupActiveColor ?? UiTheme.Gold : UiTheme.Muted;
        }
        if (Caption is not null) Caption.Value = open ? OpenCaption : ClosedCaption;
    }
}
