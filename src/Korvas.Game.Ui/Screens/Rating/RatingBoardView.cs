/*
 * Copies the state of RatingListController and CreateRatingFight into the widgets and sends clicks
 * and slider moves back to them. Wire has to run after the widgets and Rows are filled; the models
 * are looked up at the moment of use, so they may be missing. LateUpdate draws the board only
 * while its canvas is enabled, but follows the dialog regardless, because the dialog's Visible
 * flag is what opens and closes its canvas. The two was-open flags turn these states into one-time
 * steps on a change.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Ui.Kit;
using static Korvas.Game.Ui.Kit.Widgets;

namespace Korvas.Game.Ui.Screens;

/// <summary>Draws the rating board and its create dialog from their models once per frame; buttons call the models.</summary>
public sealed class RatingBoardView : Behaviour
{
    public const int VisibleRows = 6;

    public Canvas? BoardCanvas { get; set; }
    public Text? GoldLabel { get; set; }
    public Button? CreateButton { get; set; }
    public CanvasGroup? CreateGroup { get; set; }
    public Text? EmptyBlock { get; set; }
    public RectTransform? OwnPanel { get; set; }
    public Text? OwnRegion { get; set; }
    public Text? OwnPlayer { get; set; }
    public Text? OwnMap { get; set; }
    public Text? OwnSize { get; set; }
    public Text? OwnBid { get; set; }
    public Text? OwnLoading { get; set; }
    public Text? JoinCover { get; set; }
    public List<RatingRowView> Rows { get; } = new();

    public Canvas? DialogCanvas { get; set; }
    public CanvasGroup? DialogGroup { get; set; }
    public Slider? SizeSlider { get; set; }
    public Slider? BidSlider { get; set; }
    public Text? SizeValue { get; set; }
    public Text? BidValue { get; set; }
    public Text? MinBidTip { get; set; }
    public Text? DialogGold { get; set; }
    public Text? MapValue { get; set; }
    public Text? BidError { get; set; }
    public Button? DialogCreate { get; set; }
    public Text? DialogLoading { get; set; }

    private bool boardWasOpen;
    private bool dialogWasOpen;

    private static RatingListController? Board => RatingListController.Instance;
    private static CreateRatingFight? Dialog => CreateRatingFight.Instance;

    /// <summary>Connects the controls to the models (the models may be made after the view).</summary>
    public void Wire()
    {
        CreateButton?.OnClick.Subscribe(this, () => Board?.CreateGame());
        SizeSlider?.OnValueChanged.Subscribe(this, v => Dialog?.OnBattleSizeChanged(v));
        BidSlider?.OnValueChanged.Subscribe(this, v => Dialog?.OnBidEdit(v));
        for (int i = 0; i < Rows.Count; i++)
        {
            // The lambda needs its own copy of the index; capturing i would leave each button with
            // Rows.Count after the loop.
            int at = i;
            Rows[i].Join?.OnClick.Subscribe(this, () =>
            {
                // The fight is found by position at click time, with the same index DrawBoard
                // uses, and a click past the end of a list that has shrunk is ignored.
                if (Board is { } b && at < b.ActiveFights.Count) b.ActiveFights[at].JoinFight();
            });
        }
    }

    public void CycleMap()
    {
        // Steps to the next map and wraps: with four maps, index 3 goes to 0.
        if (Dialog is { } d) d.MapDropdown = (d.MapDropdown + 1) % Korvas.Game.Content.MapCatalogue.MapCount;
    }

    public void CreateFromDialog()
    {
        // The task is not awaited; progress is picked up from the model's flags on later frames.
        if (Dialog is { } d) _ = d.Create();
    }

    public void EnterOwnFight() => Board?.JoinOwnGame();

    public void RemoveOwnFight()
    {
        if (Board is { } b) _ = b.RemoveOwnFight();
    }

    protected override void LateUpdate()
    {
        var board = Board;
        bool open = BoardCanvas is { Enabled: true };
        if (board is not null && open) DrawBoard(board, !boardWasOpen);
        boardWasOpen = open;
        var dialog = Dialog;
        if (dialog is not null) DrawDialog(dialog);
    }

    private void DrawBoard(RatingListController board, bool opened)
    {
        // Gold is set up only on the frame the board opens; on later frames the label just repeats
        // the model's text.
        if (opened) board.SetupGold();
        Set(GoldLabel, board.GoldValueLabel);
        if (CreateGroup is not null) CreateGroup.Alpha = board.CreateButtonAlpha;
        if (CreateButton is not null) CreateButton.Interactable = board.CreateButtonInteractable;
        Show(EmptyBlock, board.EmptyBlockVisible);
        if (OwnPanel is not null && OwnPanel.SceneObject.ActiveSelf != board.OwnGameVisible) OwnPanel.SceneObject.SetActive(board.OwnGameVisible);
        Set(OwnRegion, board.OwnGameRegion);
        Set(OwnPlayer, board.OwnGamePlayer);
        Set(OwnMap, board.OwnGameMap);
        Set(OwnSize, "size " + board.OwnGameSize);
        Set(OwnBid, board.OwnGameBid + " gold");
        Show(OwnLoading, board.OwnGameLoading);
        Show(JoinCover, board.LoadingViewVisible);
        // Rows past the end of ActiveFights get null and hide; fights past the last row are not
        // shown. With 2 fights and 6 rows, rows 2 to 5 are hidden.
        for (int i = 0; i < Rows.Count; i++) Rows[i].Draw(i < board.ActiveFights.Count ? board.ActiveFights[i] : null);
    }

    private void DrawDialog(CreateRatingFight d)
    {
        bool shown = d.Visible;
        // The screen is shown or hidden only when Visible changes, so the transition is not
        // started again on each frame.
        if (shown != dialogWasOpen)
        {
            var meta = Korvas.Game.Ui.Screens.MetaUIController.Instance;
            if (shown) meta?.ShowScreen(DialogCanvas, DialogGroup, 0.25f);
            else meta?.HideScreen(DialogCanvas, DialogGroup, 0.1f);
            dialogWasOpen = shown;
            if (shown)
            {
                // The sliders take the model's bounds and values without calling back into it.
                if (SizeSlider is not null) { SizeSlider.MinValue = d.BattleSizeMin; SizeSlider.MaxValue = d.BattleSizeMax; SizeSlider.SetValueWithoutNotify(d.BattleSizeSlider); }
                if (BidSlider is not null) { BidSlider.MinValue = 0; BidSlider.MaxValue = d.BidSliderMax; BidSlider.SetValueWithoutNotify(d.BidSlider); }
            }
        }
        if (!shown) return;
        // If the model holds another bid than the slider, the slider yields, and silently, so that
        // drawing does not call OnBidEdit.
        if (BidSlider is not null && BidSlider.Value != d.BidSlider) BidSlider.SetValueWithoutNotify(d.BidSlider);
        Set(SizeValue, d.SizeValue);
        Set(BidValue, d.BidValue);
        Set(MinBidTip, d.TipAboutMinBid);
        Set(DialogGold, "your gold: " + d.CurrentPlayerGold);
        Set(MapValue, LevelManager.MapNameByID(d.MapDropdown));
        Show(BidError, d.BidErrorVisible);
        Set(BidError, d.BidErrorText);
        // A fight being offered blocks a second press.
        if (DialogCreate is not null) DialogCreate.Interactable = d.CreateButtonClickable && !d.LoadingVisible;
        Show(DialogLoading, d.LoadingVisible);
    }

    private static void Set(Text? t, string v)
    {
        // Writes only on a difference, so an unchanged text is not assigned on each frame.
        if (t is not null && t.Value != v) t.Value = v;
    }
}
