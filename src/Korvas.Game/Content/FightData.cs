using Korvas.Engine;

namespace Korvas.Game.Content;

/// <summary>
/// The battle vocabulary and the squad catalogue of one world. The catalogue is read-only once
/// loaded; everything handed out is a new object owned by the caller.
/// </summary>
public sealed class FightData : Behaviour
{
    // Numbers are fixed: they travel in replicated properties, remote calls and documents.
    public enum Fraction { Rome = 0, Sparta = 1, Barbarians = 2 }
    public enum SoldierType { Swordsman = 0, Archer = 1, Horseman = 2 }
    public enum SpawnSide { Bottom = 0, Top = 1 }
    public enum SoldierGap { Small = 0, Middle = 1, Big = 2 }

    /// <summary>Combat type of squads that fight hand to hand (and of a squad not yet set up).</summary>
    public const string CombatClose = "close";
    /// <summary>Combat type of squads that shoot; such a squad owns an archery controller.</summary>
    public const string CombatFar = "far";

    public const string GroupSwordsman = "SWORDSMAN";
    public const string GroupArchers = "ARCHERS";
    public const string GroupCavalry = "CAVALRY";

    public static FightData? Instance => World.Current?.Singletons.Get<FightData>();

    private readonly List<SquadParams> catalogue = new();

    /// <summary>The whole catalogue, every fraction, in authoring order.</summary>
    public IReadOnlyList<SquadParams> SquadsData => catalogue;

    // Picture names; the desktop resolves them to textures.
    public string Rome { get; set; } = "emblem_rome";
    public string Sparta { get; set; } = "emblem_sparta";
    public string Barbarians { get; set; } = "emblem_barbarians";
    public string FlagSword16 { get; set; } = "Flag_sword_16";
    public string FlagSword32 { get; set; } = "Flag_sword_32";
    public string FlagSword64 { get; set; } = "Flag_sword_64";
    public string FlagArcher16 { get; set; } = "Flag_archer_16";
    public string FlagArcher32 { get; set; } = "Flag_archer_32";
    public string FlagArcher64 { get; set; } = "Flag_archer_64";
    public string FlagHorsemen8 { get; set; } = "flag_horsemen_8";
    public string FlagHorsemen16 { get; set; } = "flag_horsemen_16";
    public string FlagHorsemen32 { get; set; } = "flag_horsemen_32";

    protected override void Awake()
    {
        World.Singletons.Set(this);
        // A scene may hand the catalogue in before Awake; otherwise the authored one is read.
        if (catalogue.Count == 0)
        {
            var paths = World.Singletons.Get<ContentPaths>() ?? new ContentPaths();
            SetCatalogue(SquadCatalogueLoader.Load(paths.SquadCatalogue));
        }
    }

    /// <summary>Replaces the catalogue (content loading, tests). Entries are expected validated.</summary>
    public void SetCatalogue(IEnumerable<SquadParams> squads)
    {
        ArgumentNullException.ThrowIfNull(squads);
        catalogue.Clear();
        catalogue.AddRange(squads);
    }

    public List<SquadParams> AllFractionSquads(Fraction fraction)
    {
        var list = new List<SquadParams>();
        foreach (var s in catalogue)
            if (s.SquadFraction == fraction) list.Add(s);
        return list;
    }

    public bool Contains(int squadID) => Find(squadID) is not null;

    /// <summary>The parameter record of a new squad. An id outside the catalogue is a programming error.</summary>
    public SquadData SquadMaker(int squadID)
    {
        var p = Find(squadID) ?? throw new KeyNotFoundException($"squad id {squadID} is not in the squad catalogue");
        return new SquadData(p.SquadFraction, p.SoldierType, p.SquadName, p.VisibleName, p.CombatType,
            p.SoldiersNumber, p.DefaultColumns, p.SoldierTemplate, p.SoldierSpeed, p.CloseCombatMoving,
            p.CloseDefence, p.ArrowHitProbability);
    }

    /// <summary>The army panel's groups, using this world's soldier progress (level 1 when there is none).</summary>
    public List<PlanSquadGroupModel> GroupsMaker(Fraction fraction)
    {
        var soldiers = World.Singletons.Get<SoldiersData>();
        return GroupsMaker(fraction, (f, t) => soldiers?.GetMaxOpenSquad(f, t) ?? 1);
    }

    /// <summary>Per soldier type, only the kinds of the highest open level, cheapest first; always three groups.</summary>
    public List<PlanSquadGroupModel> GroupsMaker(Fraction fraction, Func<Fraction, SoldierType, int> maxOpenLevel)
    {
        ArgumentNullException.ThrowIfNull(maxOpenLevel);
        return new List<PlanSquadGroupModel>
        {
            Group(GroupSwordsman, fraction, SoldierType.Swordsman, maxOpenLevel(fraction, SoldierType.Swordsman)),
            Group(GroupArchers, fraction, SoldierType.Archer, maxOpenLevel(fraction, SoldierType.Archer)),
            Group(GroupCavalry, fraction, SoldierType.Horseman, maxOpenLevel(fraction, SoldierType.Horseman)),
        };
    }

    private PlanSquadGroupModel Group(string name, Fraction fraction, SoldierType type, int level)
    {
        var squads = new List<PlanSquadModel>();
        foreach (var s in catalogue)
            if (s.SquadFraction == fraction && s.SoldierType == type && s.SquadLevel == level)
                squads.Add(new PlanSquadModel(s.SquadID, s.SoldierType, s.SquadName, s.SoldiersNumber, s.Cost));
        // Stable, so equal prices keep catalogue order (any order is allowed; this one is predictable).
        var sorted = squads.OrderBy(s => s.SquadPrice).ToList();
        return new PlanSquadGroupModel(name, sorted);
    }

    public string GetIconForFraction(Fraction fraction) => fraction switch
    {
        Fraction.Barbarians => Barbarians,
        Fraction.Sparta => Sparta,
        _ => Rome,
    };

    /// <summary>
    /// The flag picture of a squad kind, chosen by the last two digits of its id; null for an id
    /// outside the scheme (the caller keeps its current picture).
    /// </summary>
    public string? GetFlagForSquad(int squadID)
    {
        if (squadID < 100 || squadID > 399) return null;
        return (squadID % 100) switch
        {
            1 => FlagSword16, 2 => FlagSword32, 3 => FlagSword64,
            21 => FlagArcher16, 22 => FlagArcher32, 23 => FlagArcher64,
            31 => FlagHorsemen8, 32 => FlagHorsemen16, 33 => FlagHorsemen32,
            _ => null,
        };
    }

    /// <summary>Spacing between neighbouring soldiers, metres.</summary>
    public static float GetGapSize(SoldierGap gapType) => gapType switch
    {
        SoldierGap.Small => 0.8f,
        SoldierGap.Big => 2.0f,
        _ => 1.0f,
    };

    private SquadParams? Find(int squadID)
    {
        foreach (var s in catalogue)
            if (s.SquadID == squadID) return s;
        return null;
    }
}
