using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// A squad's overlay as view data: its flag (kind and size in the army colour), shield icon, health
/// bar, selection frame, the target marker of a move order (which is itself the destination object)
/// and, for archers, the range rings. Purely local: each peer shows it from its own copy of the squad.
/// </summary>
public sealed class SquadUI : Behaviour
{
    public static readonly Color BarMiddle = new(0.678f, 0.525f, 0f);
    public static readonly Color BarLow = new(0.678f, 0.137f, 0f);
    public static readonly Color BarAuthored = new(0.25f, 0.75f, 0.2f);
    /// <summary>The rotation marker's tint on a squad that is not commanded here (or is the bot's).</summary>
    public static readonly Color EnemyMarkerTint = new(1f, 0f, 0f, 0.25f);

    public MultiplayerSquadHolder? SquadHolder;
    public int MaxSquadHP;

    /// <summary>Flag picture name (see the squad catalogue's flag pictures).</summary>
    public string? FlagSprite { get; private set; }
    public bool FlagVisible { get; private set; }

    /// <summary>
    /// The overlay (flag, count, strength) is shown: always on the player's own squads; on the other
    /// side's only from the battle's start, as their soldiers, so the countdown does not give them away.
    /// </summary>
    public bool OverlayShown { get; private set; } = true;

    /// <summary>The flag is drawn: it has a picture and the overlay is shown.</summary>
    public bool FlagShown => FlagVisible && OverlayShown;

    /// <summary>The tint of the rotation marker's images: none on own squads, red at a quarter on the others.</summary>
    public Color RotationMarkerTint { get; private set; } = Color.White;
    public Color FlagColor { get; private set; } = Color.White;
    public bool ShieldIconVisible { get; private set; }
    /// <summary>The shield icon's anchored x: minus its shift from the flag.</summary>
    public float ShieldIconX { get; private set; }
    public bool HealthBarVisible { get; private set; } = true;
    public Vector2 HealthBarSize { get; private set; } = new(2f, 0.5f);
    public Color HealthBarColor { get; private set; } = BarAuthored;
    /// <summary>The selection frame is shown: the squad is selected, or highlighted as an attack's target.</summary>
    public bool Selected => SquadHolder is { IsSelected: true } or { IsHighlighted: true };

    /// <summary>The squad's target marker (its move destination), once a first order has made it.</summary>
    public SceneObject? TargetUIObject => SquadHolder?.TargetPointObject;

    /// <summary>The marker's turn by a twist; on the marker, made when the marker first appears.</summary>
    public TargetPointController? TargetPoint
    {
        get
        {
            var marker = TargetUIObject;
            if (marker == null) return null;
            var t = marker.GetComponent<TargetPointController>();
            if (t is null)
            {
                t = marker.AddComponent<TargetPointController>();
                t.SquadHolder = SquadHolder;
            }
            return t;
        }
    }

    /// <summary>The target marker is shown (its canvas is on).</summary>
    public bool TargetUICanvas { get; private set; }
    public Vector2 TargetUISize { get; private set; } = new(10f, 4f);

    public CircleDrawer CircleDrawer { get; private set; } = null!;

    private bool started;

    public static SquadUI? Of(MultiplayerSquadHolder holder) => holder == null ? null : holder.GetComponent<SquadUI>();

    protected override void Awake()
    {
        SquadHolder ??= GetComponent<MultiplayerSquadHolder>();
        CircleDrawer = GetComponent<CircleDrawer>() ?? SceneObject.AddComponent<CircleDrawer>();
    }

    protected override void Start()
    {
        started = true;
        if (SquadHolder is null) return;
        MaxSquadHP = SquadHolder.Shields.CurrentSquadHP;
        var squad = SquadHolder.Squad;
        if (squad is not null)
        {
            squad.SquadTypeChanged.Subscribe(this, () => SetIcon(squad.NetworkedSquadType));
            SetIcon(squad.NetworkedSquadType);
            SetTypeIconColor(squad.FlagColor);
            if (!squad.HasControl || squad.AISquad) DisableHealthBar();
        }
        if (!SquadHolder.HasControl || SquadHolder.AISquad)
        {
            RotationMarkerTint = EnemyMarkerTint;
            var battle = MatchBattleState.Of(World);
            if (!battle.IsBattlePhase && !battle.IsMatchOver)
            {
                OverlayShown = false;
                EventManager.Of(World).BattleTimerToBattleSwitch.Subscribe(this, () => OverlayShown = true);
            }
        }
        SquadHolder.Shields.SquadHPChanged.Subscribe(this, UpdateHP);
        SquadHolder.SquadRegionChanged.Subscribe(this, () => TargetUIChangeSize(SquadHolder.SelectionFrameSize));
        SquadHolder.SquadEventManager?.OnShieldsStateChanged.Subscribe(this, () => ShowShieldsRaised(SquadHolder.Shields.IsShieldRaised));
        SquadHolder.SelectionChanged.Subscribe(this, () => ShowTargetUI(SquadHolder.IsTargetPointShown));
        if (SquadHolder.SelectionFrameSize != Vector2.Zero) TargetUIChangeSize(SquadHolder.SelectionFrameSize);
        if (SquadHolder.SquadDistanceController is { } archery) CircleDrawer.DrawCircles(archery.RangeCircles.Outer);
    }

    protected override void Update()
    {
        if (SquadHolder is null) return;
        if (SquadHolder.Surrender.IsSurrendered && FlagColor != Color.White) MakeFlagSurrender();
        CircleDrawer.Visible = SquadHolder.AreRangeCirclesShown;
        // A marker the squad has reached is of no more use.
        if (TargetUICanvas && !SquadHolder.IsSelected && SquadHolder.DestinationObject == null) TargetUICanvas = false;
    }

    public void SetIcon(int squadID)
    {
        var name = FightData.Instance?.GetFlagForSquad(squadID);
        if (name is not null)
        {
            FlagSprite = name;
            SetupShieldPadding(squadID % 10 == 1 ? 1.5f : 2f);
        }
        FlagVisible = true;
    }

    private void SetupShieldPadding(float shift) => ShieldIconX = -shift;

    public void SetTypeIconColor(SoldierColorList.SoldierColor color)
    {
        var c = SoldierColorList.SoldierColorToColor(color);
        FlagColor = new Color(c.X, c.Y, c.Z, c.W);
    }

    public void UpdateHP()
    {
        if (SquadHolder is null) return;
        if (MaxSquadHP == 0) MaxSquadHP = SquadHolder.Shields.CurrentSquadHP;
        if (MaxSquadHP <= 0) return;
        float w = 2f * SquadHolder.Shields.CurrentSquadHP / MaxSquadHP;
        HealthBarSize = new Vector2(MathF.Max(0f, w), 0.5f);
        if (w > 1f && w <= 1.5f) HealthBarColor = BarMiddle;
        else if (w > 0.5f && w <= 1f) HealthBarColor = BarLow;
    }

    public void DisableHealthBar() => HealthBarVisible = false;

    public void MakeFlagSurrender() => FlagColor = Color.White;

    public void ShowShieldsRaised(bool state) => ShieldIconVisible = state;

    public void ShowTargetUI(bool state) => TargetUICanvas = state;

    public void HideTargetUI() => TargetUICanvas = false;

    public void TargetUIChangeSize(Vector2 newSize) => TargetUISize = newSize;

    /// <summary>Whether the overlay has run its first frame (its full strength is known).</summary>
    public bool IsStarted => started;
}
