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
    public const float UnaffordableOpacity = 0.25f;

    public Text? squadNameLabel, soldierNumberLabel, squadPriceLabel;
    public Image? typeIcon, levelIcon;
    public CanvasGroup canvasGroup = null!;
    public int squadIDforSpawn;
    public int cost;
    /// <summary>Resting anchored position of the button.</summary>
    public Vector2 initialpos;
    /// <summary>Button centre minus pointer at the press, screen pixels.</summary>
    public Vector2 vectorToTap;
    public bool isDummySetup;
    public bool _blockSpawn;
    public int leftBorder, bottomBorder = 50, rightBorder = -1, topBorder = -1;
    public ArmyPanel? panel;

    private Vector2 pressCentre;
    private bool handedOver;
    private bool pressed;

    public RectTransform Rect => SceneObject.GetComponent<RectTransform>()!;

    protected override void Awake() => canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public void SetupAtStart(PlanSquadModel squad, FightData.SoldierType type)
    {
        if (squadNameLabel is not null) squadNameLabel.Value = squad.squadName.Replace("\\n", "\n", StringComparison.Ordinal);
        if (soldierNumberLabel is not null) soldierNumberLabel.Value = squad.soldiersNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (squadPriceLabel is not null) squadPriceLabel.Value = squad.squadPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (typeIcon is not null) typeIcon.SpriteName = ArmyPanel.GetSquadTypeIcon(type);
        if (levelIcon is not null) levelIcon.SpriteName = ArmyPanel.GetSquadLevelIcon(1);
        initialpos = Rect.AnchoredPosition;
    }

    /// <summary>Dimmed when unaffordable.</summary>
    public void SetAffordable(bool affordable) => canvasGroup.Alpha = affordable ? 1f : UnaffordableOpacity;

    public void DisableButton() => SceneObject.SetActive(false);

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        handedOver = false;
        isDummySetup = false;
        int left = CoinsManager.Instance?.currentFlag ?? 0;
        if (left < cost)
        {
            _blockSpawn = true;
            return;
        }
        _blockSpawn = false;
        panel?.StartHighlightPlacePosition();
        initialpos = Rect.AnchoredPosition;
        pressCentre = Rect.ScreenRect.Center;
        vectorToTap = pressCentre - eventData.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!pressed || _blockSpawn) return;
        if (handedOver)
        {
            SquadSpawnDummyController.Instance?.OnDrag(eventData.Position);
            return;
        }
        var screen = World.Platform.Screen;
        int right = rightBorder < 0 ? screen.Width : rightBorder;
        int top = topBorder < 0 ? screen.Height : topBorder;
        var wanted = eventData.Position + vectorToTap;
        if (wanted.X >= leftBorder && wanted.X <= right && wanted.Y >= bottomBorder && wanted.Y <= top)
        {
            var scale = Rect.ScreenScale;
            var shift = wanted - pressCentre;
            Rect.AnchoredPosition = initialpos + new Vector2(shift.X / MathF.Max(scale.X, 1e-6f), shift.Y / MathF.Max(scale.Y, 1e-6f));
        }
        if (Vector2.DistanceSquared(Rect.ScreenRect.Center, pressCentre) >= HandOverPixels * HandOverPixels)
        {
            Rect.AnchoredPosition = initialpos;
            isDummySetup = true;
            SquadSpawnDummyController.Instance?.SetupDummy(squadIDforSpawn, cost);
            isDummySetup = false;
            handedOver = true;
            SquadSpawnDummyController.Instance?.OnDrag(eventData.Position);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!pressed) return;
        pressed = false;
        if (_blockSpawn) return;
        if (handedOver)
        {
            handedOver = false;
            SquadSpawnDummyController.Instance?.OnPointerUp(eventData.Position);
            return;
        }
        panel?.EndHighlightPlacePosition();
        Rect.AnchoredPosition = initialpos;
    }
}
