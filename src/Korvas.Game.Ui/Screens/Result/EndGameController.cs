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
    public enum BattleResult { Victory_Squads = 0, Victory_EnemyLeave = 1, Fail = 2 }

    private readonly List<string> soldierLines = new();

    public static EndGameController? Instance => World.Current?.Singletons.Get<EndGameController>();

    public Color winColor { get; set; } = UiTheme.Win;
    public Color loseColor { get; set; } = UiTheme.Lose;
    public Canvas? mainCanvas { get; set; }
    public Canvas? titleCanvas { get; set; }
    public CanvasGroup? titleCanvasGroup { get; set; }
    public Text? title { get; set; }
    public Text? description { get; set; }
    public Canvas? titleMainBackgroundCanvas { get; set; }
    public CanvasGroup? titleMainBackgroundGroup { get; set; }
    public Image? titleMainBackgroundImage { get; set; }
    public Canvas? buttonsHolderCanvas { get; set; }
    public CanvasGroup? buttonsHolderCanvasGroup { get; set; }
    public Text? soldiersText { get; set; }
    public Button? newGameButton { get; set; }
    public Button? campaignNextButton { get; set; }
    public Button? campaignRestartButton { get; set; }
    public Button? mainMenuButton { get; set; }
    public RematchButton? rematchButtonController { get; set; }
    public CountdownManager? countdownManager { get; set; }
    public Text? countdownLabel { get; set; }
    public EndGameGold? gold { get; set; }
    public Routine? countdown { get; private set; }
    public bool IsOfferRematch { get; private set; }

    /// <summary>Seconds the rematch stays on offer.</summary>
    public float RematchSeconds { get; set; } = 15f;

    /// <summary>The campaign screen (shown by the campaign buttons); absent until it exists.</summary>
    public Action? ShowCampaignScreen { get; set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<IEndScreen>(this);
    }

    public void Wire()
    {
        newGameButton?.OnClick.Subscribe(this, NewBattle);
        campaignNextButton?.OnClick.Subscribe(this, CampaignNext);
        campaignRestartButton?.OnClick.Subscribe(this, CampaignRestart);
        mainMenuButton?.OnClick.Subscribe(this, MainMenu);
        rematchButtonController?.button?.OnClick.Subscribe(this, Rematch);
    }

    protected override void LateUpdate()
    {
        if (countdownLabel is null || countdownManager is null) return;
        Widgets.Show(countdownLabel, countdownManager.CanvasShown);
        countdownLabel.Value = countdownManager.LabelText;
        countdownLabel.RectTransform.Scale = new System.Numerics.Vector2(Math.Max(0.01f, countdownManager.LabelScale));
    }

    public void ShowEndGameUI(EndGameResult result) => ShowEndGameUI((BattleResult)(int)result);

    public void ShowEndGameUI(BattleResult result)
    {
        gold?.Clear();
        IsOfferRematch = false;
        if (rematchButtonController is not null) rematchButtonController.State = RematchButton.RematchButtonState.Disabled;
        countdownManager?.Show();
        soldierLines.Clear();
        if (soldiersText is not null) soldiersText.Value = "";
        Setup(result);
        if (mainCanvas is not null) mainCanvas.Enabled = true;
        var meta = MetaUIController.Instance;
        meta?.showScreen(titleMainBackgroundCanvas, titleMainBackgroundGroup, 0.25f);
        meta?.showScreen(titleCanvas, titleCanvasGroup, 0.25f);
        meta?.showScreen(buttonsHolderCanvas, buttonsHolderCanvasGroup, 0.25f);
    }

    private void Setup(BattleResult result)
    {
        var type = MainGameManager.instance?.GameType ?? GameLauncher.Instance?.currentGameType ?? GameLauncher.GameType.Fast;
        bool victory = result != BattleResult.Fail;
        bool fast = type is GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch;
        Widgets.Show(newGameButton, fast || type == GameLauncher.GameType.Single);
        Widgets.Show(campaignNextButton, type == GameLauncher.GameType.Campaign && victory);
        Widgets.Show(campaignRestartButton, type == GameLauncher.GameType.Campaign && !victory);
        StopCountdown();
        if (fast && result != BattleResult.Victory_EnemyLeave && rematchButtonController is not null)
        {
            rematchButtonController.State = RematchButton.RematchButtonState.Default;
            if (countdownManager is not null)
            {
                countdownManager._countdownFrom = RematchSeconds;
                countdown = StartRoutine(countdownManager.Countdown(() =>
                {
                    if (rematchButtonController.State is RematchButton.RematchButtonState.Default or RematchButton.RematchButtonState.WaitingAnswer)
                        rematchButtonController.State = RematchButton.RematchButtonState.NoAvailable;
                }, true));
            }
        }
        else countdownManager?.Hide();

        int bid = Bid();
        switch (result)
        {
            case BattleResult.Fail:
                SetTexts("FAIL", "Our army is broken");
                if (type == GameLauncher.GameType.Rating) gold?.LoseGold(bid);
                if (titleMainBackgroundImage is not null) titleMainBackgroundImage.Color = loseColor;
                break;
            default:
                SetTexts("VICTORY", result == BattleResult.Victory_EnemyLeave ? "The enemy fled from the battlefield" : "You have destroyed the enemy army");
                if (type == GameLauncher.GameType.Rating) gold?.GotGold(bid);
                if (titleMainBackgroundImage is not null) titleMainBackgroundImage.Color = winColor;
                break;
        }
    }

    private void SetTexts(string t, string d)
    {
        if (title is not null) title.Value = t;
        if (description is not null) description.Value = d;
    }

    /// <summary>The stake of the rating fight shown in the gold line; by default the session's "bid".</summary>
    public Func<int> Bid { get; set; } = SessionBid;

    private static int SessionBid()
    {
        var props = GameLauncher.Instance?.launcher?.Runner?.SessionInfo?.Properties;
        return props is not null && props.TryGetValue(SessionParameters.PropBid, out var bid) && bid.IsInt ? bid.IntValue : 0;
    }

    private void StopCountdown()
    {
        StopRoutine(countdown);
        countdown = null;
    }

    public void RematchDisable()
    {
        StopCountdown();
        countdownManager?.Hide();
        if (rematchButtonController is not null) rematchButtonController.State = RematchButton.RematchButtonState.NoAvailable;
    }

    public void Rematch()
    {
        if (rematchButtonController is not { State: RematchButton.RematchButtonState.Default } b) return;
        b.State = RematchButton.RematchButtonState.WaitingAnswer;
        IsOfferRematch = true;
        MainGameManager.instance?.TapRematchButton();
    }

    public void ShowOtherPlayerOffer() => rematchButtonController?.ShowOffer();

    public void UIStartRematch()
    {
        if (rematchButtonController is not null) rematchButtonController.State = RematchButton.RematchButtonState.RematchStarting;
        StopCountdown();
        countdownManager?.Hide();
    }

    public void NewBattle() => LeaveFor(l => l.RestartFight());

    public void CampaignRestart() => LeaveFor(l => l.RestartCampaignMission());

    // Back through the connecting screen into the next fight the launcher starts.
    private void LeaveFor(Func<GameLauncher, Task> restart)
    {
        var meta = MetaUIController.Instance;
        meta?.ShowMainBackground();
        meta?.ShowRoomLoading();
        World.Singletons.Get<IBattleCameras>()?.ChangeToEntryCamera();
        meta?.HideEndGameCanvas();
        EventManager.Of(World).OnExitFromBattle();
        Close();
        if (GameLauncher.Instance is { } launcher) _ = restart(launcher);
    }

    public void MainMenu()
    {
        Close();
        if (LevelManager.Instance is { } levels) levels.StartRoutine(levels.GoFromBattleToLobby());
        World.Singletons.Get<IBattleCameras>()?.ChangeToEntryCamera();
    }

    public void CampaignNext()
    {
        Close();
        World.Singletons.Get<IBattleCameras>()?.ChangeToEntryCamera();
        if (LevelManager.Instance is { } levels) levels.StartRoutine(levels.GoFromBattleToLobby());
        var meta = MetaUIController.Instance;
        meta?.HideMainMenu();
        meta?.HideMainMenuImage();
        ShowCampaignScreen?.Invoke();
    }

    public void SetSoldiersText(string newText)
    {
        soldierLines.Add(newText ?? "");
        if (soldiersText is not null) soldiersText.Value = string.Join("\n", soldierLines);
    }

    public void HideBackground()
    {
        if (titleMainBackgroundCanvas is not null) titleMainBackgroundCanvas.Enabled = false;
        if (titleMainBackgroundGroup is not null) titleMainBackgroundGroup.Alpha = 0;
    }

    /// <summary>The match asks the screen away (a rematch starting).</summary>
    public void Hide()
    {
        MetaUIController.Instance?.HideEndGameCanvas();
        Close();
    }

    private void Close()
    {
        StopCountdown();
        if (mainCanvas is not null) mainCanvas.Enabled = false;
        foreach (var c in new[] { titleCanvas, buttonsHolderCanvas })
            if (c is not null) c.Enabled = false;
        HideBackground();
    }
}
