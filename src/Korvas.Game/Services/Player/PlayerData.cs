using System.Globalization;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Events;

namespace Korvas.Game.Services;

/// <summary>
/// The local player's profile and rating statistics, filled from the profile document. Every
/// setter announces its change through the event hub, also when the value is the same.
/// </summary>
public sealed class PlayerData : Behaviour
{
    public static PlayerData? Instance => World.Current?.Singletons.Get<PlayerData>();

    private string playerName = "";
    private string lastRegion = "";
    private int playerLevel;
    private int playerRatingFights;
    private int playerRatingWinFights;
    private SoldierColorList.SoldierColor soldierColor = SoldierColorList.SoldierColor.Red;

    protected override void Awake() => World.Singletons.Set(this);

    private EventManager Hub => EventManager.Of(World);

    /// <summary>Document values that could not be used; the old value was kept.</summary>
    public int RejectedValues { get; private set; }

    public string PlayerName
    {
        get => playerName;
        set { playerName = value ?? ""; Hub.OnPlayerNameChanged(); }
    }

    /// <summary>Code of the network region of the last fast fight.</summary>
    public string LastRegion
    {
        get => lastRegion;
        set { lastRegion = value ?? ""; Hub.OnRegionChanged(); }
    }

    public int PlayerLevel
    {
        get => playerLevel;
        set { playerLevel = value; Hub.OnPlayerLevelChanged(); }
    }

    public int PlayerRatingFights
    {
        get => playerRatingFights;
        set { playerRatingFights = value; Hub.OnPlayerRatingNumberChanged(); }
    }

    public int PlayerRatingWinFights
    {
        get => playerRatingWinFights;
        set { playerRatingWinFights = value; Hub.OnPlayerWinFightsChanged(); }
    }

    public SoldierColorList.SoldierColor SoldierColor
    {
        get => soldierColor;
        set { soldierColor = value; Hub.OnSoldierColorChanged(); }
    }

    /// <summary>What the room shows the other player.</summary>
    public PublicProfile.NetworkPublicProfile ToNetworkProfile() => new(PlayerLevel, PlayerRatingFights, PlayerRatingWinFights);

    // ---- raw document values ----

    public void HandleSoldierName(object? rawName)
    {
        if (rawName is null) { Reject("name", "value is absent"); return; }
        PlayerName = Convert.ToString(rawName, CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>Unknown text gives red, as stored profiles of older clients expect.</summary>
    public void HandleSoldierColor(object? rawColor) =>
        SoldierColor = SoldierColorList.FetchSoldierColor(rawColor is null ? null : Convert.ToString(rawColor, CultureInfo.InvariantCulture));

    public void HandleSoldierLevel(object? raw)
    {
        if (TryNumber("level", raw, out int v)) PlayerLevel = v;
    }

    public void HandleRatingFights(object? raw)
    {
        if (TryNumber("rating_fights", raw, out int v)) PlayerRatingFights = v;
    }

    public void HandleWinFights(object? raw)
    {
        if (TryNumber("rating_win_fights", raw, out int v)) PlayerRatingWinFights = v;
    }

    /// <summary>Absent means the player never had a fast fight: nothing changes.</summary>
    public void HandleLastRegion(object? raw)
    {
        if (raw is null) return;
        LastRegion = Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "";
    }

    // ---- win rate ----

    /// <summary>Whole percent, truncated: (3, 2) → "66%"; no fights → "0%".</summary>
    public static string CalculateWinRate(int allFights, int winFights) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", CalculateWinRateInt(allFights, winFights));

    public static int CalculateWinRateInt(int allFights, int winFights)
    {
        if (allFights == 0) return 0;
        // 64-bit product: wins × 100 would overflow int32 beyond 21 million wins.
        return (int)(winFights * 100L / allFights);
    }

    private bool TryNumber(string field, object? raw, out int value)
    {
        if (RawValue.TryToInt32(raw, out value, out string error)) return true;
        Reject(field, error);
        return false;
    }

    private void Reject(string field, string error)
    {
        RejectedValues++;
        World.Log.Write(LogLevel.Warning, $"profile document: \"{field}\" skipped: {error}");
    }
}
