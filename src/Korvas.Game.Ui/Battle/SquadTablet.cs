using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Squads;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// The selected squad's formation controls, sliding in at the left of the screen: three gaps, three
/// column counts, shields up and down, cancel orders and deselect. Shows the squad's settings when it
/// opens and sends every change to the squad.
/// </summary>
public sealed class SquadTablet : Behaviour
{
    public const float SlideSeconds = 0.15f;
    public const float DimmedOpacity = 0.25f;
    public static readonly Color normalColor = new(1, 1, 1, 0.75f);
    public static readonly Color selectedColor = new(1, 0.75f, 0, 1);
    /// <summary>
    /// The tablet's bottom edge above the screen's: clear of the plan's army panel (170 high) below,
    /// and under the squad count above on a 720-high screen.
    /// </summary>
    public const float BottomMargin = 182f;
    private const float InnerInset = 10f;
    private static readonly Vector2 Shown = new(0, BottomMargin + InnerInset);
    private static readonly Vector2 Hidden = new(-5, BottomMargin + InnerInset);

    public RectTransform background = null!;
    public Canvas backgroundCanvas = null!;
    public CanvasGroup backgroundGroup = null!;
    public RectTransform innerRect = null!;
    public Canvas canvas = null!;
    public CanvasGroup canvasGroup = null!;
    public CanvasGroup shieldWrapper = null!;
    public Button buttonColumn4 = null!, buttonColumn8 = null!, buttonColumn16 = null!;
    public Image buttonColumn4Image = null!, buttonColumn8Image = null!, buttonColumn16Image = null!;
    public Button buttonGapClose = null!, buttonGapMiddle = null!, buttonGapWide = null!;
    public Image buttonGapCloseImage = null!, buttonGapMiddleImage = null!, buttonGapWideImage = null!;
    public Image shieldUpButtonImage = null!, shieldDownButtonImage = null!;
    public Button shieldUpButton = null!, shieldDownButton = null!;
    public BattleSelectController? selectController;
    public SafeAreaFit? safeArea;

    private readonly List<Slide> slides = new();
    private readonly List<(Button Button, BattleAction Action, string Title)> hints = new();
    private RectTransform tooltip = null!;
    private Text tooltipText = null!;

    /// <summary>The hover hint's text ("Close gap (Z)"), or null while none is shown.</summary>
    public string? Tooltip => tooltip.SceneObject.ActiveSelf ? tooltipText.Value : null;

    public static SquadTablet? Instance => World.Current?.Singletons.Get<SquadTablet>();

    public bool IsShown => canvas.Enabled || backgroundCanvas.Enabled;

    private MultiplayerSquadHolder? squad => (selectController ?? BattleSelectController.Instance)?.selectedSquad;

    protected override void Awake()
    {
        World.Singletons.Set(this);
        Build();
    }

    protected override void Start()
    {
        EventManager.Of(World).ExitFromBattle.Subscribe(this, HideTablet);
        safeArea ??= SafeAreaFit.Instance;
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        if (canvas != null) World.Destroy(canvas.SceneObject);
        if (backgroundCanvas != null) World.Destroy(backgroundCanvas.SceneObject);
    }

    public void ShowTablet()
    {
        float left = safeArea?.LeftMargin ?? 0;
        background.SizeDelta = new Vector2(innerRect.SizeDelta.X + 100 + left, background.SizeDelta.Y);
        backgroundCanvas.Enabled = true;
        if (squad is { } s)
        {
            Paint(s.rowGap switch
            {
                FightData.SoldierGap.Small => buttonGapCloseImage,
                FightData.SoldierGap.Big => buttonGapWideImage,
                _ => buttonGapMiddleImage,
            }, buttonGapCloseImage, buttonGapMiddleImage, buttonGapWideImage);
            buttonGapClose.SceneObject.SetActive(s.SoldierType != FightData.SoldierType.Horseman);

            paintColumns(s.columns);
            if (s.soldiersNumber == 32) buttonColumn16.SceneObject.SetActive(true);
            else if (s.soldiersNumber == 16) buttonColumn16.SceneObject.SetActive(false);

            if (s.SoldierType == FightData.SoldierType.Horseman || s.combatType != FightData.CombatClose)
            {
                shieldWrapper.Alpha = DimmedOpacity;
                shieldWrapper.Interactable = false;
                shieldUpButtonImage.Color = normalColor;
                shieldDownButtonImage.Color = normalColor;
            }
            else
            {
                shieldWrapper.Alpha = 1;
                shieldWrapper.Interactable = true;
                paintShields(s.Shields.IsShieldRised);
            }
        }
        slides.Add(new Slide(Hidden, Shown, 0, 1, show: true));
        canvas.Enabled = true;
    }

    public void HideTablet()
    {
        if (!IsShown) return;
        slides.Add(new Slide(Shown, Hidden, 1, 0, show: false));
    }

    public void GapClose() => gap(buttonGapCloseImage, FightData.SoldierGap.Small);
    public void GapMiddle() => gap(buttonGapMiddleImage, FightData.SoldierGap.Middle);
    public void GapWide() => gap(buttonGapWideImage, FightData.SoldierGap.Big);

    public void ColumnControl(int column)
    {
        paintColumns(column);
        if (column is 4 or 8 or 16) foreach (var s in selection()) SquadCommands.SetColumns(s, column);
    }

    public void OnTapShields(bool isRised)
    {
        if (squad is null) return;
        foreach (var s in selection()) SquadCommands.SetShields(s, isRised);
        paintShields(isRised);
    }

    public void CancelOrders()
    {
        if (squad is null) return;
        var controller = selectController ?? BattleSelectController.Instance;
        controller?.CancelOrders();
        controller?.Deselect();
        HideTablet();
    }

    public void Deselect()
    {
        (selectController ?? BattleSelectController.Instance)?.Deselect();
        HideTablet();
    }

    protected override void Update()
    {
        UpdateTooltip();
        float dt = World.Time.DeltaTime;
        for (int i = slides.Count - 1; i >= 0; i--)
        {
            var s = slides[i];
            s.Elapsed += dt;
            float t = Math.Clamp(s.Elapsed / SlideSeconds, 0f, 1f);
            innerRect.AnchoredPosition = s.From + (s.To - s.From) * t;
            float a = s.AlphaFrom + (s.AlphaTo - s.AlphaFrom) * t;
            canvasGroup.Alpha = a;
            backgroundGroup.Alpha = a;
            if (s.Elapsed >= SlideSeconds)
            {
                if (!s.Show)
                {
                    canvas.Enabled = false;
                    backgroundCanvas.Enabled = false;
                }
                slides.RemoveAt(i);
            }
        }
    }

    // The button under the pointer names its action and key beside it.
    private void UpdateTooltip()
    {
        var input = World.GetSystem<Korvas.Engine.Input.InputSystem>();
        (Button Button, BattleAction Action, string Title)? over = null;
        if (canvas.Enabled && input is { HasPointer: true })
            foreach (var h in hints)
                if (h.Button.SceneObject.ActiveInHierarchy && h.Button.RectTransform.ScreenRect.Contains(input.PointerPosition)) over = h;
        tooltip.SceneObject.SetActive(over is not null);
        if (over is not { } o) return;
        var key = GameSettingsStore.BoundKey(World, o.Action);
        tooltipText.Value = key == Korvas.Engine.Input.Key.None ? o.Title : o.Title + " (" + KeyNames.Of(key) + ")";
        // Beside the tablet, level with the button.
        var b = o.Button.RectTransform.ScreenRect;
        var inner = innerRect.ScreenRect;
        float unit = inner.Width / innerRect.SizeDelta.X;
        tooltip.AnchoredPosition = new Vector2(innerRect.AnchoredPosition.X + innerRect.SizeDelta.X + 12, innerRect.AnchoredPosition.Y + (b.Center.Y - inner.Y) / (unit > 0 ? unit : 1) - tooltip.SizeDelta.Y / 2);
    }

    private IReadOnlyList<MultiplayerSquadHolder> selection() =>
        (selectController ?? BattleSelectController.Instance)?.SelectedSquads ?? Array.Empty<MultiplayerSquadHolder>();

    private void gap(Image pressed, FightData.SoldierGap value)
    {
        Paint(pressed, buttonGapCloseImage, buttonGapMiddleImage, buttonGapWideImage);
        foreach (var s in selection()) SquadCommands.SetGap(s, value);
    }

    private void paintColumns(int columns)
    {
        var pick = columns switch { 4 => buttonColumn4Image, 8 => buttonColumn8Image, 16 => buttonColumn16Image, _ => null };
        if (pick is not null) Paint(pick, buttonColumn4Image, buttonColumn8Image, buttonColumn16Image);
    }

    private void paintShields(bool raised)
    {
        shieldUpButtonImage.Color = raised ? selectedColor : normalColor;
        shieldDownButtonImage.Color = raised ? normalColor : selectedColor;
    }

    private static void Paint(Image pick, params Image[] all)
    {
        foreach (var i in all) i.Color = ReferenceEquals(i, pick) ? selectedColor : normalColor;
    }

    private void Build()
    {
        backgroundCanvas = BattleUi.Canvas(World, "squad_tablet_background", 20, on: false);
        backgroundGroup = backgroundCanvas.SceneObject.AddComponent<CanvasGroup>();
        background = BattleUi.Rect("background", backgroundCanvas.RectTransform, Vector2.Zero, new Vector2(0, BottomMargin), new Vector2(300, 430));
        BattleUi.Image(background, new Color(0.1f, 0.08f, 0.06f, 0.7f), raycast: true, rounded: true);

        canvas = BattleUi.Canvas(World, "squad_tablet", 21, on: false);
        canvasGroup = canvas.SceneObject.AddComponent<CanvasGroup>();
        innerRect = BattleUi.Rect("inner", canvas.RectTransform, Vector2.Zero, Hidden, new Vector2(200, 410));
        var rowSize = new Vector2(60, 44);
        var anchor = new Vector2(0, 1);
        BattleUi.Text(BattleUi.Rect("gap_title", innerRect, anchor, new Vector2(12, -6), new Vector2(190, 22)), "Gap", 16, align: TextAlignment.MiddleLeft, bold: true);
        (buttonGapClose, buttonGapCloseImage, _) = BattleUi.Button("gap_close", innerRect, anchor, new Vector2(12, -30), rowSize, "Close", 14, normalColor, GapClose);
        (buttonGapMiddle, buttonGapMiddleImage, _) = BattleUi.Button("gap_middle", innerRect, anchor, new Vector2(76, -30), rowSize, "Middle", 14, normalColor, GapMiddle);
        (buttonGapWide, buttonGapWideImage, _) = BattleUi.Button("gap_wide", innerRect, anchor, new Vector2(140, -30), rowSize, "Wide", 14, normalColor, GapWide);

        BattleUi.Text(BattleUi.Rect("columns_title", innerRect, anchor, new Vector2(12, -84), new Vector2(190, 22)), "Columns", 16, align: TextAlignment.MiddleLeft, bold: true);
        (buttonColumn4, buttonColumn4Image, _) = BattleUi.Button("columns_4", innerRect, anchor, new Vector2(12, -108), rowSize, "4", 18, normalColor, () => ColumnControl(4));
        (buttonColumn8, buttonColumn8Image, _) = BattleUi.Button("columns_8", innerRect, anchor, new Vector2(76, -108), rowSize, "8", 18, normalColor, () => ColumnControl(8));
        (buttonColumn16, buttonColumn16Image, _) = BattleUi.Button("columns_16", innerRect, anchor, new Vector2(140, -108), rowSize, "16", 18, normalColor, () => ColumnControl(16));

        var shields = BattleUi.Rect("shields", innerRect, anchor, new Vector2(0, -162), new Vector2(200, 80));
        shieldWrapper = shields.SceneObject.AddComponent<CanvasGroup>();
        BattleUi.Text(BattleUi.Rect("shields_title", shields, anchor, new Vector2(12, 0), new Vector2(190, 22)), "Shields", 16, align: TextAlignment.MiddleLeft, bold: true);
        (shieldUpButton, shieldUpButtonImage, _) = BattleUi.Button("shields_up", shields, anchor, new Vector2(12, -24), new Vector2(92, 44), "Up", 16, normalColor, () => OnTapShields(true));
        (shieldDownButton, shieldDownButtonImage, _) = BattleUi.Button("shields_down", shields, anchor, new Vector2(108, -24), new Vector2(92, 44), "Down", 16, normalColor, () => OnTapShields(false));

        var (cancel, _, _) = BattleUi.Button("cancel_orders", innerRect, anchor, new Vector2(12, -260), new Vector2(188, 44), "Cancel orders", 16, normalColor, CancelOrders);
        BattleUi.Button("deselect", innerRect, anchor, new Vector2(12, -312), new Vector2(188, 44), "Deselect", 16, normalColor, Deselect);

        hints.Add((buttonGapClose, BattleAction.GapClose, "Close gap"));
        hints.Add((buttonGapMiddle, BattleAction.GapMiddle, "Middle gap"));
        hints.Add((buttonGapWide, BattleAction.GapWide, "Wide gap"));
        hints.Add((buttonColumn4, BattleAction.Columns4, "4 columns"));
        hints.Add((buttonColumn8, BattleAction.Columns8, "8 columns"));
        hints.Add((buttonColumn16, BattleAction.Columns16, "16 columns"));
        hints.Add((shieldUpButton, BattleAction.RaiseShields, "Shields up"));
        hints.Add((shieldDownButton, BattleAction.RaiseShields, "Shields down"));
        hints.Add((cancel, BattleAction.StopOrders, "Cancel orders"));
        tooltip = BattleUi.Rect("tooltip", canvas.RectTransform, Vector2.Zero, Vector2.Zero, new Vector2(190, 30));
        tooltip.Pivot = Vector2.Zero;
        BattleUi.Image(tooltip, new Color(0.08f, 0.06f, 0.05f, 0.92f), rounded: true);
        tooltipText = BattleUi.Text(BattleUi.Fill("text", tooltip), "", 15, Color.White);
        tooltip.SceneObject.SetActive(false);
    }

    private sealed class Slide(Vector2 from, Vector2 to, float alphaFrom, float alphaTo, bool show)
    {
        public Vector2 From { get; } = from;
        public Vector2 To { get; } = to;
        public float AlphaFrom { get; } = alphaFrom;
        public float AlphaTo { get; } = alphaTo;
        public bool Show { get; } = show;
        public float Elapsed;
    }
}
