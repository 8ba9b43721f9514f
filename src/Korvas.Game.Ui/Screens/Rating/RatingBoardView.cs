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

    public Canvas? boardCanvas { get; set; }
    public Text? goldLabel { get; set; }
    public Button? createButton { get; set; }
    public CanvasGroup? createGroup { get; set; }
    public Text? emptyBlock { get; set; }
    public RectTransform? ownPanel { get; set; }
    public Text? ownRegion { get; set; }
    public Text? ownPlayer { get; set; }
    public Text? ownMap { get; set; }
    public Text? ownSize { get; set; }
    public Text? ownBid { get; set; }
    public Text? ownLoading { get; set; }
    public Text? joinCover { get; set; }
    public List<RatingRowView> rows { get; } = new();

    public Canvas? dialogCanvas { get; set; }
    public CanvasGroup? dialogGroup { get; set; }
    public Slider? sizeSlider { get; set; }
    public Slider? bidSlider { get; set; }
    public Text? sizeValue { get; set; }
    public Text? bidValue { get; set; }
    public Text? minBidTip { get; set; }
    public Text? dialogGold { get; set; }
    public Text? mapValue { get; set; }
    public Text? bidError { get; set; }
    public Button? dialogCreate { get; set; }
    public Text? dialogLoading { get; set; }

    private bool boardWasOpen;
    private bool dialogWasOpen;

    private static RatingListController? Board => RatingListController.Instance;
    private static CreateRatingFight? Dialog => CreateRatingFight.Instance;

    /// <summary>Connects the controls to the models (the models may be made after the view).</summary>
    public void Wire()
    {
        createButton?.OnClick.Subscribe(this, () => Board?.CreateGame());
        sizeSlider?.OnValueChanged.Subscribe(this, v => Dialog?.OnBattleSizeChanged(v));
        bidSlider?.OnValueChanged.Subscribe(this, v => Dialog?.onBidEdit(v));
        for (int i = 0; i < rows.Count; i++)
        {
            int at = i;
            rows[i].join?.OnClick.Subscribe(this, () =>
            {
                if (Board is { } b && at < b.ActiveFights.Count) b.ActiveFights[at].JoinFight();
            });
        }
    }

    public void CycleMap()
    {
        if (Dialog is { } d) d.mapDropdown = (d.mapDropdown + 1) % Korvas.Game.Content.MapCatalogue.MapCount;
    }

    public void CreateFromDialog()
    {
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
        bool open = boardCanvas is { Enabled: true };
        if (board is not null && open) DrawBoard(board, !boardWasOpen);
        boardWasOpen = open;
        var dialog = Dialog;
        if (dialog is not null) DrawDialog(dialog);
    }

    private void DrawBoard(RatingListController board, bool opened)
    {
        if (opened) board.SetupGold();
        Set(goldLabel, board.goldValueLabel);
        if (createGroup is not null) createGroup.Alpha = board.CreateButtonAlpha;
        if (createButton is not null) createButton.Interactable = board.CreateButtonInteractable;
        Show(emptyBlock, board.EmptyBlockVisible);
        if (ownPanel is not null && ownPanel.SceneObject.ActiveSelf != board.OwnGameVisible) ownPanel.SceneObject.SetActive(board.OwnGameVisible);
        Set(ownRegion, board.ownGame_region);
        Set(ownPlayer, board.ownGame_player);
        Set(ownMap, board.ownGame_map);
        Set(ownSize, "size " + board.ownGame_size);
        Set(ownBid, board.ownGame_bid + " gold");
        Show(ownLoading, board.OwnGameLoading);
        Show(joinCover, board.LoadingViewVisible);
        for (int i = 0; i < rows.Count; i++) rows[i].Draw(i < board.ActiveFights.Count ? board.ActiveFights[i] : null);
    }

    private void DrawDialog(CreateRatingFight d)
    {
        bool shown = d.Visible;
        if (shown != dialogWasOpen)
        {
            var meta = Korvas.Game.Ui.Screens.MetaUIController.Instance;
            if (shown) meta?.showScreen(dialogCanvas, dialogGroup, 0.25f);
            else meta?.hideScreen(dialogCanvas, dialogGroup, 0.1f);
            dialogWasOpen = shown;
            if (shown)
            {
                // The sliders take the model's bounds and values without calling back into it.
                if (sizeSlider is not null) { sizeSlider.MinValue = d.battleSizeMin; sizeSlider.MaxValue = d.battleSizeMax; sizeSlider.SetValueWithoutNotify(d.battleSizeSlider); }
                if (bidSlider is not null) { bidSlider.MinValue = 0; bidSlider.MaxValue = d.bidSliderMax; bidSlider.SetValueWithoutNotify(d.bidSlider); }
            }
        }
        if (!shown) return;
        if (bidSlider is not null && bidSlider.Value != d.bidSlider) bidSlider.SetValueWithoutNotify(d.bidSlider);
        Set(sizeValue, d.sizeValue);
        Set(bidValue, d.bidValue);
        Set(minBidTip, d.tipAboutMinBid);
        Set(dialogGold, "your gold: " + d.currentPlayerGold);
        Set(mapValue, LevelManager.MapNameByID(d.mapDropdown));
        Show(bidError, d.bidErrorVisible);
        Set(bidError, d.bidErrorText);
        if (dialogCreate is not null) dialogCreate.Interactable = d.createButtonClickable && !d.loadingVisible;
        Show(dialogLoading, d.loadingVisible);
    }

    private static void Set(Text? t, string v)
    {
        if (t is not null && t.Value != v) t.Value = v;
    }
}
