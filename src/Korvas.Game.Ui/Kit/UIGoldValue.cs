using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Events;
using Korvas.Game.Services;

namespace Korvas.Game.Ui.Kit;

/// <summary>A label that shows the player's gold and follows every change of it.</summary>
public sealed class UIGoldValue : Behaviour
{
    public const string EmptyTreasury = "treasury is empty";

    /// <summary>The label drawn; may be set after the object starts.</summary>
    public Text? GoldValue { get; set; }

    /// <summary>Says "treasury is empty" instead of 0.</summary>
    public bool IsLongDescWhenZero { get; set; }

    /// <summary>What the label shows now (also without a label attached).</summary>
    public string Shown { get; private set; } = "";

    protected override void Start()
    {
        EventManager.Of(World).GoldChanged.Subscribe(this, SetGoldValue);
        // A label made after the last change must not wait for the next one.
        SetGoldValue();
    }

    public void SetGoldValue()
    {
        int gold = World.Singletons.Get<PlayerGold>()?.CurrentGold ?? 0;
        Shown = IsLongDescWhenZero && gold == 0 ? EmptyTreasury : PlayerGold.GoldValueFormatted(gold);
        if (GoldValue is not null) GoldValue.Value = Shown;
    }
}
