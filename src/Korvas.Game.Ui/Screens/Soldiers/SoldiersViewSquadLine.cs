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
    public FightData.Fraction Fraction;
    public FightData.SoldierType Type;
    public int MinValue;
    public int MaxValue;
    public RectTransform? ForegroundLineRect { get; set; }
    public Image? ForegroundImage { get; set; }

    // A page that is not shown has not started yet; it must still follow the data.
    protected override void Awake() => EventManager.Of(World).SoldiersDataChanged.Subscribe(this, Check);

    protected override void Start() => Check();

    /// <summary>The bar's right end, 0..1 of the way; null while there is no progress value.</summary>
    public float? Fill { get; private set; }

    public void Check()
    {
        int v = SoldiersData.Instance?.GetCurrentValue(Fraction, Type) ?? -1;
        if (v == -1) return;
        float fill = v >= MaxValue ? 1 : v <= MinValue || MaxValue <= MinValue ? 0 : (float)(v - MinValue) / (MaxValue - MinValue);
        Fill = fill;
        if (ForegroundLineRect is not null) ForegroundLineRect.AnchorMax = new Vector2(fill, ForegroundLineRect.AnchorMax.Y);
        if (ForegroundImage is not null) Widgets.Show(ForegroundImage, v > MinValue);
    }
}
