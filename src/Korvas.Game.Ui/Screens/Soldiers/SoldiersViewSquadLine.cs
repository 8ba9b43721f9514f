using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>The progress bar between two squad kinds of a page, filled from the lower threshold to the upper one.</summary>
public sealed class SoldiersViewSquadLine : Behaviour
{
    public FightData.Fraction fraction;
    public FightData.SoldierType type;
    public int minValue;
    public int maxValue;
    public RectTransform? foregroundLineRect { get; set; }
    public Image? foregroundImage { get; set; }

    // A page that is not shown has not started yet; it must still follow the data.
    protected override void Awake() => EventManager.Of(World).SoldiersDataChanged.Subscribe(this, check);

    protected override void Start() => check();

    /// <summary>The bar's right end, 0..1 of the way; null while there is no progress value.</summary>
    public float? Fill { get; private set; }

    public void check()
    {
        int v = SoldiersData.Instance?.GetCurrentValue(fraction, type) ?? -1;
        if (v == -1) return;
        float fill = v >= maxValue ? 1 : v <= minValue || maxValue <= minValue ? 0 : (float)(v - minValue) / (maxValue - minValue);
        Fill = fill;
        if (foregroundLineRect is not null) foregroundLineRect.AnchorMax = new Vector2(fill, foregroundLineRect.AnchorMax.Y);
        if (foregroundImage is not null) Widgets.Show(foregroundImage, v > minValue);
    }
}
