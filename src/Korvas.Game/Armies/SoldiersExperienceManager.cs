using Korvas.Engine;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Squads;

namespace Korvas.Game.Armies;

/// <summary>
/// The squads this client created in the current battle, kept for a later experience reckoning;
/// emptied when the battle ends. Experience itself comes only from the soldiers document.
/// </summary>
public sealed class SoldiersExperienceManager : Behaviour
{
    private readonly List<MultiplayerSquadHolder> playerSquads = new();

    public static SoldiersExperienceManager? Instance => World.Current?.Singletons.Get<SoldiersExperienceManager>();

    public IReadOnlyList<MultiplayerSquadHolder> PlayerSquads => playerSquads;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start() => EventManager.Of(World).PlayStateEnd.Subscribe(this, HandleEndFight);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    public void AddSquad(MultiplayerSquadHolder squadHolder)
    {
        if (squadHolder is not null) playerSquads.Add(squadHolder);
    }

    public void HandleEndFight()
    {
        if (MainGameManager.Instance is not null) Clear();
    }

    public void Clear() => playerSquads.Clear();

    /// <summary>How experience is earned is not decided; the server's soldiers document is the only source.</summary>
    public void Increase() { }
}
