namespace Korvas.Backend.Contracts;

/// <summary>
/// What makes a rating fight valid, shared by the create dialog and the server so the two never
/// disagree: a battle of 3 to 20 flags and at least the size's minimum bid. Every size needs a
/// bid, because the board lists no fight without one (nobody could join it) and a fight with
/// nothing staked would let a waiting reward come from nowhere.
/// </summary>
public static class RatingFightRules
{
    public const int MinSize = 3;
    public const int MaxSize = 20;

    public static bool IsValidSize(int size) => size is >= MinSize and <= MaxSize;

    /// <summary>The least bid for a battle size: 20 up to 10 flags, 40 up to 15, 100 above.</summary>
    public static int MinBid(int size) => size <= 10 ? 20 : size <= 15 ? 40 : 100;

    public static bool IsValidBid(int size, int bid) => bid >= MinBid(size);

    /// <summary>Battle maps by id: Road, Old Castle, Thermopylae, Hill Fort (the game's map catalogue holds as many).</summary>
    public const int MapCount = 4;

    public static bool IsValidMap(int map) => map >= 0 && map < MapCount;
}
