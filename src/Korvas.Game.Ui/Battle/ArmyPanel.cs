/*
 * Builds its canvas, tab row and label once in Awake, then rebuilds the tabs and squad buttons
 * whenever CreateButtons runs. Each squad group yields one tab in GroupButtons and one wrapper in
 * Wrappers at the same index, and that shared index is how a selected tab finds the wrapper to
 * show. Flag changes and each rebuild go through CheckCost, which compares the price stored on
 * each button with the flags left. Update decides visibility on its own from the plan state and
 * from whether there are groups, so the other methods never switch the canvas.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Armies;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// The army panel of the plan phase at the bottom of the screen: one tab per squad group and, under
/// the selected tab, a button per squad kind with its name, soldiers and price, to drag onto the map.
/// Built when the plan phase begins, cleared when the battle is left; shown while the plan phase
/// shows its army panel.
/// </summary>
public sealed class ArmyPanel : Behaviour
{
    /// <summary>
    /// These names are chosen in two ways: by group name for the tabs in CreateButtons, and by
    /// soldier type in GetSquadTypeIcon.
    /// </summary>
    public const string IconGroupSwordsmen = "icon_group_swordsmen";
    public const string IconGroupArchers = "icon_group_archers";
    public const string IconGroupCavalry = "icon_group_cavalry";
    /// <summary>
    /// Squad buttons stand ButtonWidth + 10 = 160 apart, so the sixth starts at 800 and ends at
    /// 950, inside the wrapper's 980.
    /// </summary>
    public const int ButtonWidth = 150;

    /// <summary>
    /// Tabs registered through Subscribe, in order of registration. The first one in is selected,
    /// so this list must be empty before a new set is registered.
    /// </summary>
    public readonly List<PlanSquadsTabButton> TabButtons = new();
    /// <summary>
    /// Tabs in group order, index for index with Wrappers. Update also reads its count to know
    /// whether there is anything to show.
    /// </summary>
    public readonly List<PlanSquadsTabButton> GroupButtons = new();
    public readonly List<RectTransform> Wrappers = new();
    public readonly List<SquadButtonSpawnController> SquadButtons = new();
    public PlanSquadsTabButton? SelectedTab;

    public Canvas Canvas = null!;
    public RectTransform Content = null!;
    private RectTransform tabsRow = null!;
    private Text flagsLabel = null!;
    private SquadSpawnDummyController dummy = null!;

    /// <summary>The placement area is lit while a squad button is pressed or its marker dragged.</summary>
    public bool PlacementHighlighted { get; private set; }

    /// <summary>
    /// Looks in the current world, so it is null when no world is entered or the panel is not
    /// registered there.
    /// </summary>
    public static ArmyPanel? Instance => World.Current?.Singletons.Get<ArmyPanel>();

    protected override void Awake()
    {
        World.Singletons.Set(this);
        // Starts disabled; Update turns it on once there are groups and the plan phase asks for
        // the panel.
        Canvas = BattleUi.Canvas(World, "army_panel", 10, on: false);
        var root = BattleUi.Rect("panel", Canvas.RectTransform, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1000, 170));
        BattleUi.Image(root, new Color(0.12f, 0.09f, 0.06f, 0.78f), raycast: true, rounded: true);
        tabsRow = BattleUi.Rect("tabs", root, new Vector2(0, 1), new Vector2(10, -6), new Vector2(600, 36));
        Content = BattleUi.Rect("content", root, new Vector2(0, 1), new Vector2(10, -48), new Vector2(980, 116));
        var flags = BattleUi.Rect("flags", root, new Vector2(1, 1), new Vector2(-12, -6), new Vector2(240, 36));
        flagsLabel = BattleUi.Text(flags, "", 20, new Color(1f, 0.86f, 0.45f), TextAlignment.MiddleRight, bold: true);
        // The dragged marker hangs under this object rather than under the canvas, so hiding the
        // canvas does not by itself hide a marker in mid-drag.
        var dummyObject = World.CreateObject("squad_spawn_dummy", parent: Transform);
        dummy = dummyObject.AddComponent<SquadSpawnDummyController>();
        dummy.Panel = this;
    }

    /// <summary>
    /// Needs CoinsManager to exist by now for price updates: without it the subscription is
    /// skipped, and CheckCost runs only when the buttons are built. BattleScreen adds CoinsManager
    /// before this panel.
    /// </summary>
    protected override void Start()
    {
        var events = EventManager.Of(World);
        events.RoomToPlanSwitched.Subscribe(this, CreateButtons);
        events.BattleToEntry.Subscribe(this, Clear);
        events.ExitFromBattle.Subscribe(this, Clear);
        if (CoinsManager.Instance is { } coins) coins.FlagsChanged.Subscribe(this, CheckCost);
    }

    /// <summary>
    /// The canvas is a root object of its own, kept across scene loads, so it has to be destroyed
    /// explicitly here.
    /// </summary>
    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        if (Canvas != null) World.Destroy(Canvas.SceneObject);
    }

    protected override void Update()
    {
        // A missing PlanStateController gives null, which is not true, so the panel hides. The
        // group count keeps an empty panel off the screen, as in a castle match where no buttons
        // are built.
        bool show = PlanStateController.Instance?.IsShown(PlanPanel.Spawn) == true && GroupButtons.Count > 0;
        if (Canvas.Enabled != show) Canvas.Enabled = show;
        // The highlight flag is dropped only when the marker is not visible either, so a drag that
        // outlives the panel keeps it.
        if (!show && PlacementHighlighted && !dummy.Visible) PlacementHighlighted = false;
    }

    /// <summary>
    /// Clears first, so a second call replaces the buttons instead of doubling them. A castle match
    /// or missing FightData leaves the lists empty, which Update reads as nothing to show. Without
    /// a MainGameManager the groups are those of Rome.
    /// </summary>
    public void CreateButtons()
    {
        Clear();
        if (MainGameManager.Instance is { GameType: GameLauncher.GameType.Castle }) return;
        var fight = FightData.Instance;
        if (fight is null) return;
        var fraction = MainGameManager.Instance?.OwnFraction ?? FightData.Fraction.Rome;
        var groups = fight.GroupsMaker(fraction);
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            // Tabs are 164 wide and 170 apart, leaving a gap of 6: the third starts at 340 and
            // ends at 504 in the 600 wide row.
            var tabRect = BattleUi.Rect("tab_" + group.GroupName, tabsRow, new Vector2(0, 1), new Vector2(g * 170, 0), new Vector2(164, 36));
            var bg = BattleUi.Image(tabRect, PlanSquadsTabButton.InitialDefaultColor, raycast: true, rounded: true);
            var label = BattleUi.Text(BattleUi.Fill("label", tabRect), group.GroupName, 16, new Color(0.15f, 0.1f, 0.05f), bold: true);
            _ = label;
            var tab = tabRect.SceneObject.AddComponent<PlanSquadsTabButton>();
            tab.Panel = this;
            tab.BackgroundImage = bg;
            tab.GroupName = group.GroupName;
            tab.SetIcon(group.GroupName switch
            {
                FightData.GroupArchers => IconGroupArchers,
                FightData.GroupCavalry => IconGroupCavalry,
                _ => IconGroupSwordsmen,
            });
            GroupButtons.Add(tab);

            // Wrappers lie on top of one another at the same place; OnTabSelected leaves just the
            // chosen one active. Each must be added in the same pass as its tab to keep the
            // indices equal.
            var wrapper = BattleUi.Rect("wrapper_" + group.GroupName, Content, new Vector2(0, 1), Vector2.Zero, new Vector2(980, 116));
            Wrappers.Add(wrapper);
            for (int i = 0; i < group.Squads.Count; i++)
            {
                var squad = group.Squads[i];
                SquadButtons.Add(SquadButton(wrapper, squad, i));
            }
            // Grows with the number of squads, for example 600 for three.
            tab.TabWidth = 200 * group.Squads.Count;
        }
        // Tabs register once all are built, as they would when they start: the first is selected.
        foreach (var tab in GroupButtons) Subscribe(tab);
        // Has to follow the loop, since it reads the Cost of buttons already in SquadButtons.
        CheckCost();
    }

    /// <summary>
    /// The name, soldier and price labels are created empty and handed to the controller before
    /// SetupAtStart is called with the squad. The unit captions and the kind are fixed text written
    /// here.
    /// </summary>
    private SquadButtonSpawnController SquadButton(RectTransform wrapper, PlanSquadModel squad, int index)
    {
        var r = BattleUi.Rect("squad_" + squad.SquadID, wrapper, new Vector2(0, 1), new Vector2(index * (ButtonWidth + 10), 0), new Vector2(ButtonWidth, 112));
        BattleUi.Image(r, new Color(0.93f, 0.86f, 0.7f, 0.95f), raycast: true, rounded: true);
        var b = r.SceneObject.AddComponent<SquadButtonSpawnController>();
        b.Panel = this;
        var dark = new Color(0.15f, 0.1f, 0.05f);
        b.SquadNameLabel = BattleUi.Text(BattleUi.Rect("name", r, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(ButtonWidth - 8, 48)), "", 15, dark, bold: true);
        b.SoldierNumberLabel = BattleUi.Text(BattleUi.Rect("soldiers", r, new Vector2(0, 0), new Vector2(8, 8), new Vector2(64, 28)), "", 16, dark, TextAlignment.MiddleLeft);
        BattleUi.Text(BattleUi.Rect("soldiers_unit", r, new Vector2(0, 0), new Vector2(8, 26), new Vector2(80, 18)), "soldiers", 11, dark, TextAlignment.MiddleLeft);
        BattleUi.Text(BattleUi.Rect("price_unit", r, new Vector2(1, 0), new Vector2(-8, 26), new Vector2(80, 18)), "flags", 11, new Color(0.55f, 0.3f, 0f), TextAlignment.MiddleRight);
        b.SquadPriceLabel = BattleUi.Text(BattleUi.Rect("price", r, new Vector2(1, 0), new Vector2(-8, 8), new Vector2(64, 28)), "", 18, new Color(0.55f, 0.3f, 0f), TextAlignment.MiddleRight, bold: true);
        // The kind in words where the phone shows a badge: the desktop has no badge pictures.
        BattleUi.Text(BattleUi.Rect("type", r, new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(ButtonWidth - 8, 22)), TypeName(squad.SoldierType), 14, new Color(0.35f, 0.25f, 0.12f));
        // The id and price are copied onto the button; CheckCost reads Cost from there and not
        // from the squad model.
        b.SquadIdForSpawn = squad.SquadID;
        b.Cost = squad.SquadPrice;
        b.SetupAtStart(squad, squad.SoldierType);
        return b;
    }

    /// <summary>
    /// Registers a tab once. With three groups the first call makes the count 1 and selects that
    /// tab, and the next two only set theirs to the default look.
    /// </summary>
    public void Subscribe(PlanSquadsTabButton button)
    {
        if (!TabButtons.Contains(button)) TabButtons.Add(button);
        if (TabButtons.Count == 1) OnTabSelected(button);
        else button.MakeDefault();
    }

    /// <summary>
    /// SelectedTab is set before ResetTabs, which skips the tab it names. Only wrappers that exist
    /// at the time are switched, which is why tabs register after all wrappers are built. A tab
    /// outside GroupButtons gives index -1 and hides all wrappers.
    /// </summary>
    public void OnTabSelected(PlanSquadsTabButton button)
    {
        SelectedTab = button;
        ResetTabs();
        button.MakeActive();
        int index = GroupButtons.IndexOf(button);
        for (int i = 0; i < Wrappers.Count; i++) Wrappers[i].SceneObject.SetActive(i == index);
    }

    public void ResetTabs()
    {
        foreach (var t in TabButtons)
            if (!ReferenceEquals(t, SelectedTab)) t.MakeDefault();
    }

    /// <summary>Dims every squad button the flags left do not pay for.</summary>
    public void CheckCost()
    {
        // No CoinsManager counts as no flags. A price equal to the flags left is still affordable:
        // with 5 left, a squad at 5 stays lit and one at 6 is dimmed.
        int left = CoinsManager.Instance?.CurrentFlag ?? 0;
        foreach (var b in SquadButtons) b.SetAffordable(b.Cost <= left);
        flagsLabel.Value = "Flags left: " + left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The flag is set even when there is no PlacePosition to light up.
    /// </summary>
    public void StartHighlightPlacePosition()
    {
        PlacementHighlighted = true;
        PlacePosition.Instance?.StartHighlightPlacePosition();
    }

    public void EndHighlightPlacePosition()
    {
        PlacementHighlighted = false;
        PlacePosition.Instance?.EndHighlightPlacePosition();
    }

    private static string TypeName(FightData.SoldierType type) => type switch
    {
        FightData.SoldierType.Horseman => "Cavalry",
        FightData.SoldierType.Archer => "Archers",
        _ => "Swordsmen",
    };

    /// <summary>
    /// Follows the same cases as TypeName, so a new soldier type needs a case in both or it passes
    /// for swordsmen.
    /// </summary>
    public static string GetSquadTypeIcon(FightData.SoldierType type) => type switch
    {
        FightData.SoldierType.Horseman => IconGroupCavalry,
        FightData.SoldierType.Archer => IconGroupArchers,
        _ => IconGroupSwordsmen,
    };

    /// <summary>
    /// Levels outside 2 to 4 get the first icon, so 0 and 7 both give icon_level_1.
    /// </summary>
    public static string GetSquadLevelIcon(int level) => level switch
    {
        2 => "icon_level_2",
        3 => "icon_level_3",
        4 => "icon_level_4",
        _ => "icon_level_1",
    };

    /// <summary>
    /// Squad buttons sit under the wrappers, so they are not destroyed one by one. Emptying
    /// TabButtons lets the next set select its first tab, and emptying GroupButtons makes Update
    /// hide the panel. Calling it with nothing built does no harm, so several events can share it.
    /// </summary>
    public void Clear()
    {
        foreach (var t in GroupButtons) if (t != null) World.Destroy(t.SceneObject);
        foreach (var w in Wrappers) if (w != null) World.Destroy(w.SceneObject);
        GroupButtons.Clear();
        Wrappers.Clear();
        SquadButtons.Clear();
        TabButtons.Clear();
        SelectedTab = null;
    }
}
