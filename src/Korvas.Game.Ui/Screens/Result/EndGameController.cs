/*
 * Fills and shows the end screen for one battle result, and routes its buttons to the launcher,
 * the level manager or the match. ShowEndGameUI clears what the last fight left, Setup chooses the
 * buttons, texts, colour and gold line from the result and the game type, and then the canvases
 * are shown. After a fast fight a rematch may be offered against a countdown: the button's State
 * says how far the offer has come, and Countdown holds the routine. Leaving by any button, or by
 * Hide, goes through Close, which stops that routine.
 */
using System.Collections;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// The end-of-battle screen: the result, the rating gold line, the soldiers' progress, and the
/// buttons on (new battle, rematch, campaign, main menu). It is the match's <see cref="IEndScreen"/>.
/// </summary>
public sealed class EndGameController : Behaviour, IEndScreen
{
    /// <summary>
    /// EndGameResult is cast to this type by number, so the values of the two enums must stay in
    /// step.
    /// </summary>
    public enum BattleResult { VictorySquads = 0, VictoryEnemyLeave = 1, Fail = 2 }

    private readonly List<string> soldierLines = new();

    public static EndGameController? Instance => World.Current?.Singletons.Get<EndGameController>();

    public Color WinColor { get; set; } = UiTheme.Win;
    public Color LoseColor { get; set; } = UiTheme.Lose;
    public Canvas? MainCanvas { get; set; }
    public Canvas? TitleCanvas { get; set; }
    public CanvasGroup? TitleCanvasGroup { get; set; }
    public Text? Title { get; set; }
    public Text? Description { get; set; }
    public Canvas? TitleMainBackgroundCanvas { get; set; }
    public CanvasGroup? TitleMainBackgroundGroup { get; set; }
    public Image? TitleMainBackgroundImage { get; set; }
    public Canvas? ButtonsHolderCanvas { get; set; }
    public CanvasGroup? ButtonsHolderCanvasGroup { get; set; }
    public Text? SoldiersText { get; set; }
    public Button? NewGameButton { get; set; }
    public Button? CampaignNextButton { get; set; }
    public Button? CampaignRestartButton { get; set; }
    public Button? MainMenuButton { get; set; }
    public RematchButton? RematchButtonController { get; set; }
    public CountdownManager? CountdownManager { get; set; }
    public Text? CountdownLabel { get; set; }
    public EndGameGold? Gold { get; set; }
    public Routine? Countdown { get; private set; }
    public bool IsOfferRematch { get; private set; }

    /// <summary>Seconds the rematch stays on offer.</summary>
    public float RematchSeconds { get; set; } = 15f;

    /// <summary>The campaign screen (shown by the campaign buttons); absent until it exists.</summary>
    public Action? ShowCampaignScreen { get; set; }

    /// <summary>
    /// Registered under two keys: the class itself, which Instance looks up, and the interface, for
    /// callers that know only IEndScreen.
    /// </summary>
    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<IEndScreen>(this);
    }

    /// <summary>
    /// Must run after the buttons are assigned: one that is still null is skipped and gets no
    /// handler.
    /// </summary>
    public void Wire()
    {
        NewGameButton?.OnClick.Subscribe(this, NewBattle);
        CampaignNextButton?.OnClick.Subscribe(this, CampaignNext);
        CampaignRestartButton?.OnClick.Subscribe(this, CampaignRestart);
        MainMenuButton?.OnClick.Subscribe(this, MainMenu);
        RematchButtonController?.Button?.OnClick.Subscribe(this, Rematch);
    }

    /// <summary>
    /// The countdown manager only supplies values; this copies them to the label each frame. The
    /// scale has a floor, so a LabelScale of 0 becomes 0.01 and the label never shrinks to nothing.
    /// </summary>
    protected override void LateUpdate()
    {
        if (CountdownLabel is null || CountdownManager is null) return;
        Widgets.Show(CountdownLabel, CountdownManager.CanvasShown);
        CountdownLabel.Value = CountdownManager.LabelText;
        CountdownLabel.RectTransform.Scale = new System.Numerics.Vector2(Math.Max(0.01f, CountdownManager.LabelScale));
    }

    public void ShowEndGameUI(EndGameResult result) => ShowEndGameUI((BattleResult)(int)result);

    /// <summary>
    /// The resets must come before Setup, which may turn the gold line and the rematch button on
    /// again. The canvases come last, when the texts and colours are already in place.
    /// </summary>
    public void ShowEndGameUI(BattleResult result)
    {
        Gold?.Clear();
        IsOfferRematch = false;
        if (RematchButtonController is not null) RematchButtonController.State = RematchButton.RematchButtonState.Disabled;
        // Shown for now; Setup hides it again when there is no rematch to count down for.
        CountdownManager?.Show();
        soldierLines.Clear();
        if (SoldiersText is not null) SoldiersText.Value = "";
        Setup(result);
        if (MainCanvas is not null) MainCanvas.Enabled = true;
        var meta = MetaUIController.Instance;
        meta?.ShowScreen(TitleMainBackgroundCanvas, TitleMainBackgroundGroup, 0.25f);
        meta?.ShowScreen(TitleCanvas, TitleCanvasGroup, 0.25f);
        meta?.ShowScreen(ButtonsHolderCanvas, ButtonsHolderCanvasGroup, 0.25f);
    }

    private void Setup(BattleResult result)
    {
        // The match's own type wins, then the launcher's current one; with neither, the fight is
        // treated as a fast one.
        var type = MainGameManager.Instance?.GameType ?? GameLauncher.Instance?.CurrentGameType ?? GameLauncher.GameType.Fast;
        bool victory = result != BattleResult.Fail;
        bool fast = type is GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch;
        // A single fight gets the new battle button but no rematch. A campaign gets either next or
        // restart, depending on the result, and a rating fight gets none of these three.
        Widgets.Show(NewGameButton, fast || type == GameLauncher.GameType.Single);
        Widgets.Show(CampaignNextButton, type == GameLauncher.GameType.Campaign && victory);
        Widgets.Show(CampaignRestartButton, type == GameLauncher.GameType.Campaign && !victory);
        // A countdown left from an earlier fight has to end first, or its callback could close the
        // new offer too early.
        StopCountdown();
        // A rematch is offered only after a fast fight that the enemy did not leave. Otherwise the
        // button keeps the Disabled state set by ShowEndGameUI and the countdown is hidden.
        if (fast && result != BattleResult.VictoryEnemyLeave && RematchButtonController is not null)
        {
            RematchButtonController.State = RematchButton.RematchButtonState.Default;
            if (CountdownManager is not null)
            {
                CountdownManager.CountdownFrom = RematchSeconds;
                Countdown = StartRoutine(CountdownManager.Countdown(() =>
                {
                    // Only an offer that is still open or unanswered expires; a rematch already
                    // starting must not be marked as unavailable.
                    if (RematchButtonController.State is RematchButton.RematchButtonState.Default or RematchButton.RematchButtonState.WaitingAnswer)
                        RematchButtonController.State = RematchButton.RematchButtonState.NoAvailable;
                }, true));
            }
        }
        else CountdownManager?.Hide();

        int bid = Bid();
        switch (result)
        {
            case BattleResult.Fail:
                SetTexts("FAIL", "Our army is broken");
                if (type == GameLauncher.GameType.Rating) Gold?.LoseGold(bid);
                if (TitleMainBackgroundImage is not null) TitleMainBackgroundImage.Color = LoseColor;
                break;
            // Covers both kinds of victory, which differ only in the description.
            default:
                SetTexts("VICTORY", result == BattleResult.VictoryEnemyLeave ? "The enemy fled from the battlefield" : "You have destroyed the enemy army");
                if (type == GameLauncher.GameType.Rating) Gold?.GotGold(bid);
                if (TitleMainBackgroundImage is not null) TitleMainBackgroundImage.Color = WinColor;
                break;
        }
    }

    private void SetTexts(string t, string d)
    {
        if (Title is not null) Title.Value = t;
        if (Description is not null) Description.Value = d;
    }

    /// <summary>The stake of the rating fight shown in the gold line; by default the session's "bid".</summary>
    public Func<int> Bid { get; set; } = SessionBid;

    /// <summary>
    /// Falls back to 0 when there is no launcher, runner or session, or when the property is
    /// missing or not an integer.
    /// </summary>
    private static int SessionBid()
    {
        var props = GameLauncher.Instance?.Launcher?.Runner?.SessionInfo?.Properties;
        return props is not null && props.TryGetValue(SessionParameters.PropBid, out var bid) && bid.IsInt ? bid.IntValue : 0;
    }

    private void StopCountdown()
    {
        StopRoutine(Countdown);
        Countdown = null;
    }

    /// <summary>
    /// Closes the offer whatever state the button is in, unlike the countdown's callback, which
    /// changes only Default and WaitingAnswer.
    /// </summary>
    public void RematchDisable()
    {
        StopCountdown();
        CountdownManager?.Hide();
        if (RematchButtonController is not null) RematchButtonController.State = RematchButton.RematchButtonState.NoAvailable;
    }

    /// <summary>
    /// Only Default accepts a tap, so a second one sends nothing. The state changes before the
    /// match is told, so that an immediate UIStartRematch is not overwritten by WaitingAnswer. The
    /// countdown runs on, and an unanswered request ends as NoAvailable.
    /// </summary>
    public void Rematch()
    {
        if (RematchButtonController is not { State: RematchButton.RematchButtonState.Default } b) return;
        b.State = RematchButton.RematchButtonState.WaitingAnswer;
        IsOfferRematch = true;
        MainGameManager.Instance?.TapRematchButton();
    }

    /// <summary>
    /// Raises only the offer mark; the button's state stays as it is, so the player can still tap
    /// it to accept.
    /// </summary>
    public void ShowOtherPlayerOffer() => RematchButtonController?.ShowOffer();

    public void UIStartRematch()
    {
        if (RematchButtonController is not null) RematchButtonController.State = RematchButton.RematchButtonState.RematchStarting;
        StopCountdown();
        CountdownManager?.Hide();
    }

    public void NewBattle() => LeaveFor(l => l.RestartFight());

    public void CampaignRestart() => LeaveFor(l => l.RestartCampaignMission());

    // Back through the connecting screen into the next fight the launcher starts.
    private void LeaveFor(Func<GameLauncher, Task> restart)
    {
        // The background and loading screen go up before the end screen comes down, and the
        // restart is called only after Close has stopped the countdown.
        var meta = MetaUIController.Instance;
        meta?.ShowMainBackground();
        meta?.ShowRoomLoading();
        World.Singletons.Get<IBattleCameras>()?.ChangeToEntryCamera();
        meta?.HideEndGameCanvas();
        EventManager.Of(World).OnExitFromBattle();
        Close();
        // The restart is not awaited: this method returns while it may still be running. Without a
        // launcher only the screens change.
        if (GameLauncher.Instance is { } launcher) _ = restart(launcher);
    }

    public void MainMenu()
    {
        Close();
        // The routine is started on the level manager, not on this screen, which has just been
        // closed.
        if (LevelManager.Instance is { } levels) levels.StartRoutine(levels.GoFromBattleToLobby());
        World.Singletons.Get<IBattleCameras>()?.ChangeToEntryCamera();
    }

    public void CampaignNext()
    {
        Close();
        World.Singletons.Get<IBattleCameras>()?.ChangeToEntryCamera();
        if (LevelManager.Instance is { } levels) levels.StartRoutine(levels.GoFromBattleToLobby());
        var meta = MetaUIController.Instance;
        // The way back leads to the lobby, so the main menu and its image are hidden to leave room
        // for the campaign screen.
        meta?.HideMainMenu();
        meta?.HideMainMenuImage();
        ShowCampaignScreen?.Invoke();
    }

    /// <summary>
    /// Adds a line instead of replacing the text: calls with "A" and then "B" show both, one under
    /// the other. Null adds a blank line, and ShowEndGameUI starts the list afresh.
    /// </summary>
    public void SetSoldiersText(string newText)
    {
        soldierLines.Add(newText ?? "");
        if (SoldiersText is not null) SoldiersText.Value = string.Join("\n", soldierLines);
    }

    public void HideBackground()
    {
        if (TitleMainBackgroundCanvas is not null) TitleMainBackgroundCanvas.Enabled = false;
        if (TitleMainBackgroundGroup is not null) TitleMainBackgroundGroup.Alpha = 0;
    }

    /// <summary>The match asks the screen away (a rematch starting).</summary>
    public void Hide()
    {
        MetaUIController.Instance?.HideEndGameCanvas();
        Close();
    }

    /// <summary>
    /// Turns off the canvases but leaves texts and button states alone, as the next ShowEndGameUI
    /// sets them again.
    /// </summary>
    private void Close()
    {
        StopCountdown();
        if (MainCanvas is not null) MainCanvas.Enabled = false;
        foreach (var c in new[] { TitleCanvas, ButtonsHolderCanvas })
            if (c is not null) c.Enabled = false;
        HideBackground();
    }
}
