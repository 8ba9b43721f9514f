using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>A fraction's tab on the soldiers screen.</summary>
public sealed class SoldiersFractionGroupView : Behaviour
{
    public Button? button { get; set; }
    public Image? image { get; set; }
    public SoldiersView? soldiersView { get; set; }
    public SoldiersFractionsContentView? soldiersFractionsContentView { get; set; }

    public void Wire() => button?.OnClick.Subscribe(this, () => soldiersView?.OnTapFractionGroup(this));
}
