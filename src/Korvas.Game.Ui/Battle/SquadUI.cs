using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Events;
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

    public MultiplayerSquadHolder? squadHolder;
    public int maxSquadHP;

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
    public bool Selected => squadHolder is { IsSelected: true } or { IsHighlighted: true };

    /// <summary>The squad's target marker (its move destination), once a first order has made it.</summary>
    public SceneObject? targetUIObject => squadHolder?.targetPoint;

    /// <summary>The marker's turn by a twist; on the marker, made when the marker first appears.</summary>
    public TargetPointController? TargetPoint
    {
        get
        {
            var marker = targetUIObject;
            if (marker == null) return null;
            var t = marker.GetComponent<TargetPointController>();
            if (t is null)
            {
                t = marker.AddComponent<TargetPointController>();
                t.squadHolder = squadHolder;
            }
            return t;
        }
    }

    /// <summary>The target marker is shown (its canvas is on).</summary>
    public bool targetUICanvas { get; private set; }
    public Vector2 TargetUISize { get; private set; } = new(10f, 4f);

    public CircleDrawer circleDrawer { get; private set; } = null!;

    private bool started;

    public static SquadUI? Of(MultiplayerSquadHolder holder) => holder == null ? null : holder.GetComponent<SquadUI>();

    protected override void Awake()
    {
        squadHolder ??= GetComponent<MultiplayerSquadHolder>();
        circleDrawer = GetComponent<CircleDrawer>() ?? SceneObject.AddComponent<CircleDrawer>();
    }

    protected override void Start()
    {
        started = true;
        if (squadHolder is null) return;
        maxSquadHP = squadHolder.Shields.currentSquadHP;
        var squad = squadHolder.squad;
        if (squad is not null)
        {
            squad.SquadTypeChanged.Subscribe(this, () => SetIcon(squad.networkedSquadType));
            SetIcon(squad.networkedSquadType);
            SetTypeIconColor(squad.FlagColor);
            if (!squad.HasControl || squad.AIsquad) DisableHealthBar();
        }
        if (!squadHolder.HasControl || squadHolder.AIsquad)
        {
            RotationMarkerTint = EnemyMarkerTint;
            var battle = MatchBattleState.Of(World);
            if (!battle.IsBattlePhase && !battle.IsMatchOver)
            {
                OverlayShown = false;
                EventManager.Of(World).BattleTimerToBattleSwitch.Subscribe(this, () => OverlayShown = true);
            }
        }
        squadHolder.Shields.SquadHPChanged.Subscribe(this, UpdateHP);
        squadHolder.SquadRegionChanged.Subscribe(this, () => TargetUIChangeSize(squadHolder.SelectionFrameSize));
        squadHolder.SquadEventManager?.OnShieldsStateChanged.Subscribe(this, () => RisedShielsIs(squadHolder.Shields.IsShieldRised));
        squadHolder.SelectionChanged.Subscribe(this, () => ShowTargetUI(squadHolder.IsTargetPointShown));
        if (squadHolder.SelectionFrameSize != Vector2.Zero) TargetUIChangeSize(squadHolder.SelectionFrameSize);
        if (squadHolder.SquadDistanceController is { } archery) circleDrawer.DrawCircles(archery.RangeCircles.Outer);
    }

    protected override void Update()
    {
        if (squadHolder is null) return;
        if (squadHolder.Surrender.isSquadSurrender && FlagColor != Color.White) makeFlagSurrender();
        circleDrawer.Visible = squadHolder.AreRangeCirclesShown;
        // A marker the squad has reached is of no more use.
        if (targetUICanvas && !squadHolder.IsSelected && squadHolder.destinationObject == null) targetUICanvas = false;
    }

    public void SetIcon(int squadID)
    {
        var name = FightData.Instance?.GetFlagForSquad(squadID);
        if (name is not null)
        {
            FlagSprite = name;
            setupShieldPadding(squadID % 10 == 1 ? 1.5f : 2f);
        }
        FlagVisible = true;
    }

    private void setupShieldPadding(float shift) => ShieldIconX = -shift;

    public void SetTypeIconColor(SoldierColorList.SoldierColor color)
    {
        var c = SoldierColorList.SoldierColorToColor(color);
        FlagColor = new Color(c.X, c.Y, c.Z, c.W);
    }

    public void UpdateHP()
    {
        if (squadHolder is null) return;
        if (maxSquadHP == 0) maxSquadHP = squadHolder.Shields.currentSquadHP;
        if (maxSquadHP <= 0) return;
        float w = 2f * squadHolder.Shields.currentSquadHP / maxSquadHP;
        HealthBarSize = new Vector2(MathF.Max(0f, w), 0.5f);
        if (w > 1f && w <= 1.5f) HealthBarColor = BarMiddle;
        else if (w > 0.5f && w <= 1f) HealthBarColor = BarLow;
    }

    public void DisableHealthBar() => HealthBarVisible = false;

    public void makeFlagSurrender() => FlagColor = Color.White;

    public void RisedShielsIs(bool state) => ShieldIconVisible = state;

    public void ShowTargetUI(bool state) => targetUICanvas = state;

    public void HideTargetUI() => targetUICanvas = false;

    public void TargetUIChangeSize(Vector2 newSize) => TargetUISize = newSize;

    /// <summary>Whether the overlay has run its first frame (its full strength is known).</summary>
    public bool IsStarted => started;
}
