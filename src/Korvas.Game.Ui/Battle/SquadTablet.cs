/*
 * Builds the formation tablet in code, shows the selected squad's state on it and turns its
 * buttons into squad commands. Awake registers the singleton and builds two canvases, which stay
 * off until ShowTablet paints the buttons from the squad and queues a slide. Update advances the
 * queued slides, moving and fading the tablet, and switches the canvases off when a hiding slide
 * ends. Button presses repaint the tablet directly and send the command to the whole selection,
 * while the state shown on opening comes from the single SelectedSquad. Leaving the battle hides
 * the tablet through an event subscribed in Start.
 */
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
    public static readonly Color NormalColor = new(1, 1, 1, 0.75f);
    public static readonly Color SelectedColor = new(1, 0.75f, 0, 1);
    /// <summary>
    /// The tablet's bottom edge above the screen's: clear of the plan's army panel (170 high) below,
    /// and under the squad count above on a 720-high screen.
    /// </summary>
    public const float BottomMargin = 182f;
    private const float InnerInset = 10f;
    /// <summary>
    /// Both positions share the height 182 + 10 = 192 and differ by only 5 units in X, so the
    /// opening is mostly a fade with a slight push from the left.
    /// </summary>
    private static readonly Vector2 Shown = new(0, BottomMargin + InnerInset);
    private static readonly Vector2 Hidden = new(-5, BottomMargin + InnerInset);

    public RectTransform Background = null!;
    public Canvas BackgroundCanvas = null!;
    public CanvasGroup BackgroundGroup = null!;
    public RectTransform InnerRect = null!;
    public Canvas Canvas = null!;
    public CanvasGroup CanvasGroup = null!;
    public CanvasGroup ShieldWrapper = null!;
    public Button ButtonColumn4 = null!, ButtonColumn8 = null!, ButtonColumn16 = null!;
    public Image ButtonColumn4Image = null!, ButtonColumn8Image = null!, ButtonColumn16Image = null!;
    public Button ButtonGapClose = null!, ButtonGapMiddle = null!, ButtonGapWide = null!;
    public Image ButtonGapCloseImage = null!, ButtonGapMiddleImage = null!, ButtonGapWideImage = null!;
    public Image ShieldUpButtonImage = null!, ShieldDownButtonImage = null!;
    public Button ShieldUpButton = null!, ShieldDownButton = null!;
    public BattleSelectController? SelectController;
    public SafeAreaFit? SafeArea;

    /// <summary>
    /// Running slides, advanced by Update; an entry stays until its SlideSeconds have passed.
    /// </summary>
    private readonly List<Slide> slides = new();
    /// <summary>
    /// Buttons that have a hover hint, with the action whose bound key is shown after the title.
    /// </summary>
    private readonly List<(Button Button, BattleAction Action, string Title)> hints = new();
    private RectTransform tooltip = null!;
    private Text tooltipText = null!;

    /// <summary>The hover hint's text ("Close gap (Z)"), or null while none is shown.</summary>
    public string? Tooltip => tooltip.SceneObject.ActiveSelf ? tooltipText.Value : null;

    public static SquadTablet? Instance => World.Current?.Singletons.Get<SquadTablet>();

    /// <summary>
    /// Stays true during the closing slide, because the canvases are switched off only when it
    /// ends.
    /// </summary>
    public bool IsShown => Canvas.Enabled || BackgroundCanvas.Enabled;

    /// <summary>
    /// The one squad whose settings are displayed; commands go to Selection() instead. An assigned
    /// SelectController takes precedence over the singleton.
    /// </summary>
    private MultiplayerSquadHolder? Squad => (SelectController ?? BattleSelectController.Instance)?.SelectedSquad;

    protected override void Awake()
    {
        World.Singletons.Set(this);
        Build();
    }

    protected override void Start()
    {
        EventManager.Of(World).ExitFromBattle.Subscribe(this, HideTablet);
        SafeArea ??= SafeAreaFit.Instance;
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        // The canvases are destroyed explicitly along with the tablet. The null tests cover a
        // tablet whose Build has not run.
        if (Canvas != null) World.Destroy(Canvas.SceneObject);
        if (BackgroundCanvas != null) World.Destroy(BackgroundCanvas.SceneObject);
    }

    public void ShowTablet()
    {
        float left = SafeArea?.LeftMargin ?? 0;
        // Widens the background by the safe area's left margin: 200 + 100 + 0 gives the 300 set in
        // Build, and a margin of 44 gives 344.
        Background.SizeDelta = new Vector2(InnerRect.SizeDelta.X + 100 + left, Background.SizeDelta.Y);
        BackgroundCanvas.Enabled = true;
        // With no squad selected the tablet still opens, with its buttons as they were last
        // painted.
        if (Squad is { } s)
        {
            Paint(s.RowGap switch
            {
                FightData.SoldierGap.Small => ButtonGapCloseImage,
                FightData.SoldierGap.Big => ButtonGapWideImage,
                _ => ButtonGapMiddleImage,
            }, ButtonGapCloseImage, ButtonGapMiddleImage, ButtonGapWideImage);
            // Horsemen are not offered the close gap, so its button is hidden for them and brought
            // back for other types.
            ButtonGapClose.SceneObject.SetActive(s.SoldierType != FightData.SoldierType.Horseman);

            PaintColumns(s.Columns);
            // Sixteen soldiers would fill 16 columns with a single row, so the button is offered
            // at 32 and hidden at 16. Other counts leave it as it was.
            if (s.SoldiersNumber == 32) ButtonColumn16.SceneObject.SetActive(true);
            else if (s.SoldiersNumber == 16) ButtonColumn16.SceneObject.SetActive(false);

            // Shields can be used only by squads on foot whose combat type is CombatClose. For
            // others the group is dimmed and blocked, and neither button is marked as chosen.
            if (s.SoldierType == FightData.SoldierType.Horseman || s.CombatType != FightData.CombatClose)
            {
                ShieldWrapper.Alpha = DimmedOpacity;
                ShieldWrapper.Interactable = false;
                ShieldUpButtonImage.Color = NormalColor;
                ShieldDownButtonImage.Color = NormalColor;
            }
            else
            {
                ShieldWrapper.Alpha = 1;
                ShieldWrapper.Interactable = true;
                PaintShields(s.Shields.IsShieldRaised);
            }
        }
        // Queued without testing IsShown, so calling this on an open tablet repaints it and plays
        // the slide again from alpha 0.
        slides.Add(new Slide(Hidden, Shown, 0, 1, show: true));
        Canvas.Enabled = true;
    }

    public void HideTablet()
    {
        // Without this test a closed tablet would get a pointless slide, for instance when the
        // battle ends with nothing selected.
        if (!IsShown) return;
        slides.Add(new Slide(Shown, Hidden, 1, 0, show: false));
    }

    public void GapClose() => Gap(ButtonGapCloseImage, FightData.SoldierGap.Small);
    public void GapMiddle() => Gap(ButtonGapMiddleImage, FightData.SoldierGap.Middle);
    public void GapWide() => Gap(ButtonGapWideImage, FightData.SoldierGap.Big);

    public void ColumnControl(int column)
    {
        PaintColumns(column);
        // Counts other than 4, 8 and 16 are not sent, and PaintColumns ignores them too, so
        // display and command accept the same values.
        if (column is 4 or 8 or 16) foreach (var s in Selection()) SquadCommands.SetColumns(s, column);
    }

    public void OnTapShields(bool raised)
    {
        // With nothing selected the buttons keep their colours, since there is no shield state to
        // show.
        if (Squad is null) return;
        foreach (var s in Selection()) SquadCommands.SetShields(s, raised);
        PaintShields(raised);
    }

    public void CancelOrders()
    {
        if (Squad is null) return;
        var controller = SelectController ?? BattleSelectController.Instance;
        // Orders are cancelled before Deselect, while the squads concerned are still selected.
        controller?.CancelOrders();
        controller?.Deselect();
        HideTablet();
    }

    public void Deselect()
    {
        (SelectController ?? BattleSelectController.Instance)?.Deselect();
        HideTablet();
    }

    protected override void Update()
    {
        UpdateTooltip();
        float dt = World.Time.DeltaTime;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = slides.Count - 1; i >= 0; i--)
        {
            var s = slides[i];
            s.Elapsed += dt;
            // The clamp makes the last step land exactly on the target even after a long frame.
            // Halfway through an opening slide, at 0.075 s, t is 0.5, X is -2.5 and alpha is 0.5.
            float t = Math.Clamp(s.Elapsed / SlideSeconds, 0f, 1f);
            InnerRect.AnchoredPosition = s.From + (s.To - s.From) * t;
            float a = s.AlphaFrom + (s.AlphaTo - s.AlphaFrom) * t;
            CanvasGroup.Alpha = a;
            BackgroundGroup.Alpha = a;
            if (s.Elapsed >= SlideSeconds)
            {
                // Only a closing slide switches the canvases off, and only after its fade has been
                // drawn to the end.
                if (!s.Show)
                {
                    Canvas.Enabled = false;
                    BackgroundCanvas.Enabled = false;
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
        // Buttons that are inactive, such as the close gap for horsemen, give no hint. Without a
        // pointer, or with the tablet off, over stays null and the tooltip is hidden below.
        if (Canvas.Enabled && input is { HasPointer: true })
            foreach (var h in hints)
                if (h.Button.SceneObject.ActiveInHierarchy && h.Button.RectTransform.ScreenRect.Contains(input.PointerPosition)) over = h;
        tooltip.SceneObject.SetActive(over is not null);
        if (over is not { } o) return;
        var key = GameSettingsStore.BoundKey(World, o.Action);
        // An action with no key bound shows its title alone, without empty brackets.
        tooltipText.Value = key == Korvas.Engine.Input.Key.None ? o.Title : o.Title + " (" + KeyNames.Of(key) + ")";
        // Beside the tablet, level with the button.
        var b = o.Button.RectTransform.ScreenRect;
        var inner = InnerRect.ScreenRect;
        // Screen pixels per canvas unit, used to turn the button's height in pixels into canvas
        // units. A zero width would give 0, which the next line replaces with 1 before dividing.
        float unit = inner.Width / InnerRect.SizeDelta.X;
        // With the tablet at rest X is 0 + 200 + 12 = 212. A button centre 450 pixels above
        // inner.Y at 1.5 pixels per unit gives 300 units, so Y is 192 + 300 - 15 = 477, which
        // centres the 30-high tooltip on the button.
        tooltip.AnchoredPosition = new Vector2(InnerRect.AnchoredPosition.X + InnerRect.SizeDelta.X + 12, InnerRect.AnchoredPosition.Y + (b.Center.Y - inner.Y) / (unit > 0 ? unit : 1) - tooltip.SizeDelta.Y / 2);
    }

    private IReadOnlyList<MultiplayerSquadHolder> Selection() =>
        (SelectController ?? BattleSelectController.Instance)?.SelectedSquads ?? Array.Empty<MultiplayerSquadHolder>();

    /// <summary>
    /// The colour follows the press and is not read back from the squads; ShowTablet reads the
    /// actual gap at the next opening.
    /// </summary>
    private void Gap(Image pressed, FightData.SoldierGap value)
    {
        Paint(pressed, ButtonGapCloseImage, ButtonGapMiddleImage, ButtonGapWideImage);
        foreach (var s in Selection()) SquadCommands.SetGap(s, value);
    }

    private void PaintColumns(int columns)
    {
        // An unlisted count gives null and leaves the current highlight alone.
        var pick = columns switch { 4 => ButtonColumn4Image, 8 => ButtonColumn8Image, 16 => ButtonColumn16Image, _ => null };
        if (pick is not null) Paint(pick, ButtonColumn4Image, ButtonColumn8Image, ButtonColumn16Image);
    }

    private void PaintShields(bool raised)
    {
        ShieldUpButtonImage.Color = raised ? SelectedColor : NormalColor;
        ShieldDownButtonImage.Color = raised ? NormalColor : SelectedColor;
    }

    private static void Paint(Image pick, params Image[] all)
    {
        // Compares instances, so exactly the picked image is highlighted and the rest of the group
        // is reset, which keeps one choice marked per group.
        foreach (var i in all) i.Color = ReferenceEquals(i, pick) ? SelectedColor : NormalColor;
    }

    private void Build()
    {
        BackgroundCanvas = BattleUi.Canvas(World, "squad_tablet_background", 20, on: false);
        BackgroundGroup = BackgroundCanvas.SceneObject.AddComponent<CanvasGroup>();
        // Spans 182 to 612 in height; its 430 units are the inner panel's 410 plus an inset of 10
        // above and below.
        Background = BattleUi.Rect("background", BackgroundCanvas.RectTransform, Vector2.Zero, new Vector2(0, BottomMargin), new Vector2(300, 430));
        BattleUi.Image(Background, new Color(0.1f, 0.08f, 0.06f, 0.7f), raycast: true, rounded: true);

        Canvas = BattleUi.Canvas(World, "squad_tablet", 21, on: false);
        CanvasGroup = Canvas.SceneObject.AddComponent<CanvasGroup>();
        InnerRect = BattleUi.Rect("inner", Canvas.RectTransform, Vector2.Zero, Hidden, new Vector2(200, 410));
        var rowSize = new Vector2(60, 44);
        // Upper left corner of the parent, so the negative Y offsets below count downwards. In a
        // row of three, X advances by 64: 60 for the button and 4 of space, ending at 200, the
        // panel's width.
        var anchor = new Vector2(0, 1);
        BattleUi.Text(BattleUi.Rect("gap_title", InnerRect, anchor, new Vector2(12, -6), new Vector2(190, 22)), "Gap", 16, align: TextAlignment.MiddleLeft, bold: true);
        (ButtonGapClose, ButtonGapCloseImage, _) = BattleUi.Button("gap_close", InnerRect, anchor, new Vector2(12, -30), rowSize, "Close", 14, NormalColor, GapClose);
        (ButtonGapMiddle, ButtonGapMiddleImage, _) = BattleUi.Button("gap_middle", InnerRect, anchor, new Vector2(76, -30), rowSize, "Middle", 14, NormalColor, GapMiddle);
        (ButtonGapWide, ButtonGapWideImage, _) = BattleUi.Button("gap_wide", InnerRect, anchor, new Vector2(140, -30), rowSize, "Wide", 14, NormalColor, GapWide);

        BattleUi.Text(BattleUi.Rect("columns_title", InnerRect, anchor, new Vector2(12, -84), new Vector2(190, 22)), "Columns", 16, align: TextAlignment.MiddleLeft, bold: true);
        (ButtonColumn4, ButtonColumn4Image, _) = BattleUi.Button("columns_4", InnerRect, anchor, new Vector2(12, -108), rowSize, "4", 18, NormalColor, () => ColumnControl(4));
        (ButtonColumn8, ButtonColumn8Image, _) = BattleUi.Button("columns_8", InnerRect, anchor, new Vector2(76, -108), rowSize, "8", 18, NormalColor, () => ColumnControl(8));
        (ButtonColumn16, ButtonColumn16Image, _) = BattleUi.Button("columns_16", InnerRect, anchor, new Vector2(140, -108), rowSize, "16", 18, NormalColor, () => ColumnControl(16));

        var shields = BattleUi.Rect("shields", InnerRect, anchor, new Vector2(0, -162), new Vector2(200, 80));
        // The shield buttons have a group of their own so that ShowTablet can dim and block them
        // together without touching the other rows.
        ShieldWrapper = shields.SceneObject.AddComponent<CanvasGroup>();
        BattleUi.Text(BattleUi.Rect("shields_title", shields, anchor, new Vector2(12, 0), new Vector2(190, 22)), "Shields", 16, align: TextAlignment.MiddleLeft, bold: true);
        (ShieldUpButton, ShieldUpButtonImage, _) = BattleUi.Button("shields_up", shields, anchor, new Vector2(12, -24), new Vector2(92, 44), "Up", 16, NormalColor, () => OnTapShields(true));
        (ShieldDownButton, ShieldDownButtonImage, _) = BattleUi.Button("shields_down", shields, anchor, new Vector2(108, -24), new Vector2(92, 44), "Down", 16, NormalColor, () => OnTapShields(false));

        var (cancel, _, _) = BattleUi.Button("cancel_orders", InnerRect, anchor, new Vector2(12, -260), new Vector2(188, 44), "Cancel orders", 16, NormalColor, CancelOrders);
        BattleUi.Button("deselect", InnerRect, anchor, new Vector2(12, -312), new Vector2(188, 44), "Deselect", 16, NormalColor, Deselect);

        hints.Add((ButtonGapClose, BattleAction.GapClose, "Close gap"));
        hints.Add((ButtonGapMiddle, BattleAction.GapMiddle, "Middle gap"));
        hints.Add((ButtonGapWide, BattleAction.GapWide, "Wide gap"));
        hints.Add((ButtonColumn4, BattleAction.Columns4, "4 columns"));
        hints.Add((ButtonColumn8, BattleAction.Columns8, "8 columns"));
        hints.Add((ButtonColumn16, BattleAction.Columns16, "16 columns"));
        hints.Add((ShieldUpButton, BattleAction.RaiseShields, "Shields up"));
        // Raising and lowering share one action, so both hints show the same key.
        hints.Add((ShieldDownButton, BattleAction.RaiseShields, "Shields down"));
        hints.Add((cancel, BattleAction.StopOrders, "Cancel orders"));
        // Hangs on the canvas and not on the inner panel: it fades with the tablet, but
        // UpdateTooltip has to add the panel's position itself.
        tooltip = BattleUi.Rect("tooltip", Canvas.RectTransform, Vector2.Zero, Vector2.Zero, new Vector2(190, 30));
        // Makes AnchoredPosition the lower left corner, which the placing in UpdateTooltip relies
        // on.
        tooltip.Pivot = Vector2.Zero;
        BattleUi.Image(tooltip, new Color(0.08f, 0.06f, 0.05f, 0.92f), rounded: true);
        tooltipText = BattleUi.Text(BattleUi.Fill("text", tooltip), "", 15, Color.White);
        tooltip.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Has to remain a reference type: Update adds to Elapsed through a local variable, and with a
    /// struct that would change only a copy, so the slide would never end.
    /// </summary>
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
