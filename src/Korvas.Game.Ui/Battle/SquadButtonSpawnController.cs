/*
 * Turns a press and drag on a squad button into a placement by the shared marker. OnPointerDown
 * decides whether the squad can be paid for and records the starting geometry, OnDrag first moves
 * the button itself and then feeds the marker, and OnPointerUp ends whichever of the two stages is
 * running. The fields pressed, BlockSpawn and handedOver carry that stage between the events, so a
 * drag or release without a press is ignored.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// One squad button of the army panel: name, soldier count and price. Dragged up into the battle view
/// it hands the drag to the placement marker once it has moved 25 pixels; dimmed and inert when the
/// flags left do not pay for it.
/// </summary>
public sealed class SquadButtonSpawnController : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float HandOverPixels = 25f;
    /// <summary>
    /// Changes only the look; the press itself is refused in OnPointerDown, which compares the
    /// flags left with Cost.
    /// </summary>
    public const float UnaffordableOpacity = 0.25f;

    public Text? SquadNameLabel, SoldierNumberLabel, SquadPriceLabel;
    public Image? TypeIcon, LevelIcon;
    public CanvasGroup CanvasGroup = null!;
    public int SquadIdForSpawn;
    public int Cost;
    /// <summary>Resting anchored position of the button.</summary>
    public Vector2 Initialpos;
    /// <summary>Button centre minus pointer at the press, screen pixels.</summary>
    public Vector2 VectorToTap;
    public bool IsDummySetup;
    public bool BlockSpawn;
    /// <summary>
    /// Limits in screen pixels for the button's centre while it is dragged. A negative right or top
    /// limit means the current screen width or height.
    /// </summary>
    public int LeftBorder, BottomBorder = 50, RightBorder = -1, TopBorder = -1;
    public ArmyPanel? Panel;

    private Vector2 pressCentre;
    private bool handedOver;
    private bool pressed;

    public RectTransform Rect => SceneObject.GetComponent<RectTransform>()!;

    protected override void Awake() => CanvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public void SetupAtStart(PlanSquadModel squad, FightData.SoldierType type)
    {
        // Turns a backslash followed by the letter n in the squad name into a real line break.
        if (SquadNameLabel is not null) SquadNameLabel.Value = squad.SquadName.Replace("\\n", "\n", StringComparison.Ordinal);
        if (SoldierNumberLabel is not null) SoldierNumberLabel.Value = squad.SoldiersNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (SquadPriceLabel is not null) SquadPriceLabel.Value = squad.SquadPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TypeIcon is not null) TypeIcon.SpriteName = ArmyPanel.GetSquadTypeIcon(type);
        if (LevelIcon is not null) LevelIcon.SpriteName = ArmyPanel.GetSquadLevelIcon(1);
        Initialpos = Rect.AnchoredPosition;
    }

    /// <summary>Dimmed when unaffordable.</summary>
    public void SetAffordable(bool affordable) => CanvasGroup.Alpha = affordable ? 1f : UnaffordableOpacity;

    public void DisableButton() => SceneObject.SetActive(false);

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        handedOver = false;
        IsDummySetup = false;
        // Without a CoinsManager the player counts as having 0 flags, so only a squad that costs
        // nothing can be dragged.
        int left = CoinsManager.Instance?.CurrentFlag ?? 0;
        if (left < Cost)
        {
            BlockSpawn = true;
            return;
        }
        BlockSpawn = false;
        Panel?.StartHighlightPlacePosition();
        // Read again at the press, so the button returns to where it stands now and not to where
        // it stood at setup.
        Initialpos = Rect.AnchoredPosition;
        pressCentre = Rect.ScreenRect.Center;
        VectorToTap = pressCentre - eventData.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!pressed || BlockSpawn) return;
        if (handedOver)
        {
            SquadSpawnDummyController.Instance?.OnDrag(eventData.Position);
            return;
        }
        var screen = World.Platform.Screen;
        int right = RightBorder < 0 ? screen.Width : RightBorder;
        int top = TopBorder < 0 ? screen.Height : TopBorder;
        // Adding the press offset keeps the grabbed point of the button under the pointer instead
        // of snapping its centre there.
        var wanted = eventData.Position + VectorToTap;
        if (wanted.X >= LeftBorder && wanted.X <= right && wanted.Y >= BottomBorder && wanted.Y <= top)
        {
            var scale = Rect.ScreenScale;
            var shift = wanted - pressCentre;
            // The shift is in pixels and AnchoredPosition in canvas units: 15 pixels at a scale of
            // 1.5 move the button 10 units. The floor of 1e-6 prevents a division by zero.
            Rect.AnchoredPosition = Initialpos + new Vector2(shift.X / MathF.Max(scale.X, 1e-6f), shift.Y / MathF.Max(scale.Y, 1e-6f));
        }
        // Measured on the button's centre and not on the pointer, so movement refused by the
        // limits above does not count towards the hand-over.
        if (Vector2.DistanceSquared(Rect.ScreenRect.Center, pressCentre) >= HandOverPixels * HandOverPixels)
        {
            Rect.AnchoredPosition = Initialpos;
            IsDummySetup = true;
            SquadSpawnDummyController.Instance?.SetupDummy(SquadIdForSpawn, Cost);
            IsDummySetup = false;
            handedOver = true;
            // SetupDummy judges the marker where it last stood; this call moves it under the
            // pointer at once instead of at the next drag event.
            SquadSpawnDummyController.Instance?.OnDrag(eventData.Position);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!pressed) return;
        pressed = false;
        if (BlockSpawn) return;
        if (handedOver)
        {
            handedOver = false;
            // The marker ends the panel highlight itself, so this branch returns before the call
            // below.
            SquadSpawnDummyController.Instance?.OnPointerUp(eventData.Position);
            return;
        }
        Panel?.EndHighlightPlacePosition();
        Rect.AnchoredPosition = Initialpos;
    }
}
