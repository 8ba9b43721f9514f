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
    public IReadOnlyList<SquadParams> squadsData => catalogue;

    // Picture names; the desktop resolves them to textures.
    public string _rome { get; set; } = "emblem_rome";
    public string _sparta { get; set; } = "emblem_sparta";
    public string _barbarians { get; set; } = "emblem_barbarians";
    public string Flag_sword_16 { get; set; } = "Flag_sword_16";
    public string Flag_sword_32 { get; set; } = "Flag_sword_32";
    public string Flag_sword_64 { get; set; } = "Flag_sword_64";
    public string Flag_archer_16 { get; set; } = "Flag_archer_16";
    public string Flag_archer_32 { get; set; } = "Flag_archer_32";
    public string Flag_archer_64 { get; set; } = "Flag_archer_64";
    public string flag_horsemen_8 { get; set; } = "flag_horsemen_8";
    public string flag_horsemen_16 { get; set; } = "flag_horsemen_16";
    public string flag_horsemen_32 { get; set; } = "flag_horsemen_32";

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
        var sorted = squads.OrderBy(s => s.squadPrice).ToList();
        return new PlanSquadGroupModel(name, sorted);
    }

    public string GetIconForFraction(Fraction fraction) => fraction switch
    {
        Fraction.Barbarians => _barbarians,
        Fraction.Sparta => _sparta,
        _ => _rome,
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
            1 => Flag_sword_16, 2 => Flag_sword_32, 3 => Flag_sword_64,
            21 => Flag_archer_16, 22 => Flag_archer_32, 23 => Flag_archer_64,
            31 => flag_horsemen_8, 32 => flag_horsemen_16, 33 => flag_horsemen_32,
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
