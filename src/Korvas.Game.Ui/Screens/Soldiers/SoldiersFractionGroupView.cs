/*
 * Forwards a click on its tab button to the soldiers screen; Button must be set before Wire runs,
 * while SoldiersView is read only at the click.
 */
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>A fraction's tab on the soldiers screen.</summary>
public sealed class SoldiersFractionGroupView : Behaviour
{
    public Button? Button { get; set; }
    public Image? Image { get; set; }
    public SoldiersView? SoldiersView { get; set; }
    public SoldiersFractionsContentView? SoldiersFractionsContentView { get; set; }

    public void Wire() => Button?.OnClick.Subscribe(this, () => SoldiersView?.OnTapFractionGroup(this));
}
