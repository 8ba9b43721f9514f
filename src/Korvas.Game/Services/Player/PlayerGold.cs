using System.Globalization;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Events;

namespace Korvas.Game.Services;

/// <summary>The local player's gold balance, and the one format every gold amount is shown in.</summary>
public sealed class PlayerGold : Behaviour
{
    public static PlayerGold? Instance => World.Current?.Singletons.Get<PlayerGold>();

    /// <summary>"en" digits grouped by three with a single space; read-only, so one copy serves every world.</summary>
    public static NumberFormatInfo NumberFormatInfo { get; } = BuildFormat();

    private int gold;

    /// <summary>Document values that could not be read as a number; the balance was kept.</summary>
    public int RejectedValues { get; private set; }

    /// <summary>Setting it always announces <c>GoldChanged</c>, also when the value is the same.</summary>
    public int CurrentGold
    {
        get => gold;
        set
        {
            gold = value;
            EventManager.Of(World).OnGoldChanged();
        }
    }

    protected override void Awake() => World.Singletons.Set(this);

    /// <summary>Takes the raw "gold" value of the gold document; an unreadable value keeps the balance.</summary>
    public void HandleGoldValue(object? value)
    {
        if (RawValue.TryToInt32(value, out int v, out string error)) CurrentGold = v;
        else
        {
            RejectedValues++;
            World.Log.Write(LogLevel.Warning, $"gold document: value skipped: {error}");
        }
    }

    /// <summary>No decimals, groups of three split by a space, a leading minus: 1234567 → "1 234 567".</summary>
    public static string GoldValueFormatted(int value) => value.ToString("N0", NumberFormatInfo);

    private static NumberFormatInfo BuildFormat()
    {
        // Invariant globalization has no "en" data; the invariant format is the same apart from the separator.
        var f = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        f.NumberGroupSeparator = " ";
        f.NumberGroupSizes = new[] { 3 };
        f.NumberNegativePattern = 1;
        return NumberFormatInfo.ReadOnly(f);
    }
}
