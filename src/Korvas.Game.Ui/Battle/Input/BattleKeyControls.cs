using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// The desktop's keys in battle: number keys pick the player's squads in the order they were placed
/// (shift adds), space raises and lowers the shields of the selection, the tablet's other buttons have
/// keys of their own, Esc opens and closes the pause menu (all as the player has bound them in the settings).
/// </summary>
public sealed class BattleKeyControls : Behaviour
{
    private static readonly Key[] Digits =
    {
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0,
    };

    /// <summary>A group's number pressed again within this moves the camera to it.</summary>
    public const double DoublePressSeconds = 0.4;

    private InputSystem? input;
    private int lastGroup;
    private double lastGroupTime = double.NegativeInfinity;

    protected override void Start() => input = World.GetSystem<InputSystem>();

    protected override void Update()
    {
        if (input is null) return;
        var state = MainGameManager.CurrentPlayState;
        bool inBattle = state is MainGameManager.PlayState.PLAN or MainGameManager.PlayState.BattleTimer or MainGameManager.PlayState.BATTLE;
        if (!inBattle)
        {
            if (state is MainGameManager.PlayState.LOBBY) ControlGroups.Of(World).Clear();
            return;
        }
        if (input.WasKeyPressed(GameSettingsStore.BoundKey(World, BattleAction.Menu))) BattleHud.Instance?.ToggleMenu();
        if (BattleHud.Instance is { IsMenuShown: true }) return;
        if (MatchClock.Of(World) is { CanControl: true } clock)
        {
            if (input.WasKeyPressed(GameSettingsStore.BoundKey(World, BattleAction.SpeedUp))) clock.Faster();
            if (input.WasKeyPressed(GameSettingsStore.BoundKey(World, BattleAction.SpeedDown))) clock.Slower();
        }
        var select = BattleSelectController.Instance;
        if (select is null) return;
        for (int i = 0; i < Digits.Length; i++)
            if (input.WasKeyPressed(Digits[i])) Digit(select, i + 1);
        if (input.WasKeyPressed(GameSettingsStore.BoundKey(World, BattleAction.NextSquad))) NextSquad(select);
        if (select.SelectedSquad is { } first) TabletKeys(select, first);
    }

    /// <summary>The tablet's actions with their keys; each goes through the tablet's own button action.</summary>
    public static IReadOnlyList<(BattleAction Action, Action<SquadTablet> Press)> TabletActions { get; } =
    [
        (BattleAction.GapClose, t => t.GapClose()),
        (BattleAction.GapMiddle, t => t.GapMiddle()),
        (BattleAction.GapWide, t => t.GapWide()),
        (BattleAction.Columns4, t => t.ColumnControl(4)),
        (BattleAction.Columns8, t => t.ColumnControl(8)),
        (BattleAction.Columns16, t => t.ColumnControl(16)),
        (BattleAction.StopOrders, t => t.CancelOrders()),
    ];

    // The tablet's buttons by key, for the selection, as a click on the button would give them.
    private void TabletKeys(BattleSelectController select, MultiplayerSquadHolder first)
    {
        if (input!.WasKeyPressed(GameSettingsStore.BoundKey(World, BattleAction.RaiseShields)))
        {
            bool raise = !first.Shields.IsShieldRaised;
            SquadTablet.Instance?.OnTapShields(raise);
            if (SquadTablet.Instance is null) foreach (var s in select.SelectedSquads) SquadCommands.SetShields(s, raise);
        }
        if (SquadTablet.Instance is not { } tablet) return;
        foreach (var (action, press) in TabletActions)
        {
            if (!input.WasKeyPressed(GameSettingsStore.BoundKey(World, action))) continue;
            // A modifier with the key is some other command (Ctrl+C is no close gap).
            if (input.Control || input.Alt) continue;
            press(tablet);
            if (select.SelectedSquad is null) return;
        }
    }

    // Ctrl keeps the selection as the group; the group's number selects it (twice: the camera goes
    // there); a number without a group picks the squad placed so many-th, as before groups.
    private void Digit(BattleSelectController select, int number)
    {
        var groups = ControlGroups.Of(World);
        if (number <= ControlGroups.Count && input!.Control)
        {
            groups.Assign(number, select.SelectedSquads);
            return;
        }
        if (number > ControlGroups.Count || groups.Members(number).Count == 0)
        {
            PickSquad(select, number - 1, input!.Shift);
            return;
        }
        bool twice = lastGroup == number && World.Time.Time - lastGroupTime <= DoublePressSeconds;
        lastGroup = number;
        lastGroupTime = World.Time.Time;
        if (!input!.Shift) select.Deselect();
        foreach (var s in groups.Members(number)) select.Select(s);
        if (twice && groups.Centre(number) is { } centre) CamerasManager.Instance?.BattleController?.LookAt(centre);
    }

    /// <summary>Tab: the next own squad in placement order becomes the selection, and the camera looks at it.</summary>
    public static void NextSquad(BattleSelectController select)
    {
        var own = OwnSquads(select.World);
        if (own.Count == 0) return;
        int at = select.SelectedSquad is { } current ? own.IndexOf(current) : -1;
        var next = own[(at + 1) % own.Count];
        select.Deselect();
        select.Select(next);
        CamerasManager.Instance?.BattleController?.LookAt(next.Transform.Position);
    }

    /// <summary>The player's commandable squads in the order they were placed (the world keeps creation order).</summary>
    public static List<MultiplayerSquadHolder> OwnSquads(World world)
    {
        var list = world.FindObjectsOfType<MultiplayerSquadHolder>();
        list.RemoveAll(s => !SquadCommands.IsCommandable(s));
        return list;
    }

    public static void PickSquad(BattleSelectController select, int index, bool add)
    {
        var own = OwnSquads(select.World);
        if (index < 0 || index >= own.Count) return;
        if (!add) select.Deselect();
        select.Select(own[index]);
    }
}
