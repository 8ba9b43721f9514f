using System.Collections;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// Knows every menu screen (a canvas that is on or off, and a group whose opacity fades) and makes
/// the screen changes. Fades advance at the end of each frame with the frame time.
/// </summary>
public sealed class MetaUIController : Behaviour, IRatingScreens
{
    // The newest fade of a group wins: an older hide must not switch off a screen shown since.
    private readonly Dictionary<CanvasGroup, int> fadeGeneration = new(ReferenceEqualityComparer.Instance);

    public static MetaUIController? Instance => World.Current?.Singletons.Get<MetaUIController>();

    public Canvas? loadingAppCanvas { get; set; }
    public CanvasGroup? loadingAppGroup { get; set; }
    public Canvas? appStartConnectionErrorCanvas { get; set; }
    public CanvasGroup? appStartConnectionErrorGroup { get; set; }
    public Canvas? mainMenuImageCanvas { get; set; }
    public CanvasGroup? mainMenuImageGroup { get; set; }
    public Canvas? mainMenuCanvas { get; set; }
    public CanvasGroup? mainMenuGroup { get; set; }
    public Canvas? roomLoadingCanvas { get; set; }
    public CanvasGroup? roomLoadingGroup { get; set; }
    public Canvas? roomCanvas { get; set; }
    public CanvasGroup? roomGroup { get; set; }
    public Canvas? ratingFightsCanvas { get; set; }
    public CanvasGroup? ratingFightsCroup { get; set; }
    public Canvas? friendPlayCanvas { get; set; }
    public CanvasGroup? friendPlayCanvasGroup { get; set; }
    public Canvas? profileCanvas { get; set; }
    public CanvasGroup? profileGroup { get; set; }
    public Canvas? settingsCanvas { get; set; }
    public CanvasGroup? settingsGroup { get; set; }
    public Canvas? askPushCanvas { get; set; }
    public CanvasGroup? askPushGroup { get; set; }
    public Canvas? createGameCanvas { get; set; }
    public CanvasGroup? createGameGroup { get; set; }
    public Canvas? createGameBackCanvas { get; set; }
    public CanvasGroup? createGameBackGroup { get; set; }
    public Canvas? endGameTitleCanvas { get; set; }
    public CanvasGroup? endGameTitleGroup { get; set; }
    public Canvas? endGameButtonsCanvas { get; set; }
    public CanvasGroup? endGameButtonsGroup { get; set; }
    public Canvas? pauseBackgroundCanvas { get; set; }
    public CanvasGroup? pauseBackgroundGroup { get; set; }
    public Canvas? backLayer3Canvas { get; set; }
    public CanvasGroup? backLayer3Group { get; set; }
    public Canvas? soldiersCanvas { get; set; }
    public CanvasGroup? soldiersGroup { get; set; }

    /// <summary>Shown behind all menus; off during a battle.</summary>
    public SceneObject? mainBackground { get; set; }
    public GameLauncher? gameLauncherController => GameLauncher.Instance;

    /// <summary>The controller's own canvas draws over everything during a battle.</summary>
    public Canvas? selfCanvas { get; set; }

    private readonly List<Canvas> scaled = new();

    /// <summary>A <see cref="Widgets.Screen"/> of the menus: kept across scene loads and scaled with the others by <paramref name="meta"/>.</summary>
    public static (Canvas Canvas, CanvasGroup Group) MenuScreen(World world, MetaUIController meta, string name, int order)
    {
        var (c, g) = Widgets.Screen(world, name, order);
        world.DontDestroyOnLoad(c.SceneObject);
        meta.AddScaled(c);
        return (c, g);
    }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<IRatingScreens>(this);
    }

    /// <summary>The player's interface scale; each frame it is kept small enough for the layout to fit the window.</summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>The least room, in canvas units, the screens' layout needs.</summary>
    public System.Numerics.Vector2 MinimumLayout { get; set; } = new(1120, 640);

    public void AddScaled(Canvas canvas) => scaled.Add(canvas);

    protected override void LateUpdate()
    {
        foreach (var c in scaled)
        {
            if (c.IsDestroyed) continue;
            float factor = c.ScaleFactor;
            float baseScale = c.EffectiveScale / factor;
            var px = c.PixelSize;
            float fit = MathF.Min(px.X / (baseScale * MinimumLayout.X), px.Y / (baseScale * MinimumLayout.Y));
            float want = Math.Clamp(MathF.Min(InterfaceScale, fit), 0.25f, 4f);
            if (MathF.Abs(want - factor) > 1e-4f) c.ScaleFactor = want;
        }
    }

    protected override void Start()
    {
        var events = EventManager.Of(World);
        events.RoomToPlanSwitched.Subscribe(this, RoomToPlan);
        events.BattleToEntry.Subscribe(this, BattleToLobby);
    }

    // ---- primitives ----

    public bool checkUI(Canvas? current) => current is not null && current.Enabled;

    /// <summary>Fades a screen in; false when the asking screen <paramref name="current"/> has gone meanwhile.</summary>
    public bool showScreen(Canvas? canvas, CanvasGroup? group, float time, Canvas? current = null)
    {
        if (current is not null && !current.Enabled) return false;
        if (canvas is null) return false;
        bool wasOn = canvas.Enabled;
        canvas.Enabled = true;
        if (IsDestroyed || SceneObject.IsDestroyed) return false;
        if (group is not null) StartRoutine(Fade(canvas, group, time, fadeIn: true, null));
        if (!wasOn)
            foreach (var panel in canvas.SceneObject.GetComponentsInChildren<Panel>())
                if (panel.ShowWithScreen)
                {
                    panel.Hide(immediately: true);
                    panel.Show();
                }
        return true;
    }

    public void hideScreen(Canvas? canvas, CanvasGroup? group, float time, Action? callback = null)
    {
        if (time == 0)
        {
            if (group is not null) Supersede(group);
            if (canvas is not null) canvas.Enabled = false;
            callback?.Invoke();
            return;
        }
        if (group is null) return;
        StartRoutine(Fade(canvas, group, time, fadeIn: false, callback));
    }

    private int Supersede(CanvasGroup group)
    {
        fadeGeneration.TryGetValue(group, out int g);
        fadeGeneration[group] = ++g;
        return g;
    }

    private IEnumerator Fade(Canvas? canvas, CanvasGroup group, float time, bool fadeIn, Action? callback)
    {
        int generation = Supersede(group);
        float f = 0;
        while (true)
        {
            if (fadeGeneration[group] != generation) yield break;
            if (!Step.Forward(ref f, World.Time.DeltaTime / time))
            {
                if (!fadeIn)
                {
                    if (canvas is not null) canvas.Enabled = false;
                    callback?.Invoke();
                }
                yield break;
            }
            group.Alpha = fadeIn ? Tween.Linear(0, 1, f) : Tween.Linear(1, 0, f);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>The main menu is shown and no screen of its own (a room, its loading, a dialog) stands over it.</summary>
    public bool IsMenuOnTop =>
        mainMenuCanvas is { Enabled: true }
        && !On(loadingAppCanvas) && !On(appStartConnectionErrorCanvas) && !On(roomLoadingCanvas) && !On(roomCanvas) && !On(ratingFightsCanvas)
        && !On(friendPlayCanvas) && !On(profileCanvas) && !On(settingsCanvas) && !On(askPushCanvas) && !On(createGameCanvas)
        && !On(endGameTitleCanvas) && !On(endGameButtonsCanvas) && !On(soldiersCanvas);

    private static bool On(Canvas? c) => c is { Enabled: true };

    private void Show(Canvas? c, CanvasGroup? g, float t, Canvas? current = null) => showScreen(c, g, t, current);
    private void Hide(Canvas? c, CanvasGroup? g, float t) => hideScreen(c, g, t);

    // ---- screen changes ----

    public void ShowMainBackground() { if (mainBackground is not null) mainBackground.SetActive(true); }
    public void HideMainBackground() { if (mainBackground is not null) mainBackground.SetActive(false); }

    public void ShowAppLoading()
    {
        Show(loadingAppCanvas, loadingAppGroup, 0.25f);
        Show(mainMenuImageCanvas, mainMenuImageGroup, 0.75f);
    }

    public void HideAppLoading() => Hide(loadingAppCanvas, loadingAppGroup, 0.1f);
    public void StartConnectionErrorShow() => Show(appStartConnectionErrorCanvas, appStartConnectionErrorGroup, 0.25f);
    public void HideConnectionError() => Hide(appStartConnectionErrorCanvas, appStartConnectionErrorGroup, 0.1f);
    public void ShowMainMenuImage() => Show(mainMenuImageCanvas, mainMenuImageGroup, 0.75f);
    public void HideMainMenuImage() => Hide(mainMenuImageCanvas, mainMenuImageGroup, 0.1f);
    public void ShowMainMenu() => Show(mainMenuCanvas, mainMenuGroup, 0.25f);
    public void HideMainMenu() => Hide(mainMenuCanvas, mainMenuGroup, 0.1f);
    public void ShowRoomLoading() => Show(roomLoadingCanvas, roomLoadingGroup, 0.25f);
    public void HideRoomLoading() => Hide(roomLoadingCanvas, roomLoadingGroup, 0.1f);

    public void RoomLoadingReturn()
    {
        Hide(roomLoadingCanvas, roomLoadingGroup, 0.1f);
        MenuBack();
    }

    public void ShowRoom() => Show(roomCanvas, roomGroup, 0.25f);
    public void HideRoom() => Hide(roomCanvas, roomGroup, 0.1f);

    public void RoomReturnToMainMenu()
    {
        Hide(roomCanvas, roomGroup, 0.1f);
        MenuBack();
    }

    public void RoomReturnToRating()
    {
        Hide(roomCanvas, roomGroup, 0.1f);
        Show(ratingFightsCanvas, ratingFightsCroup, 0.25f);
    }

    public void HideEndGameCanvas()
    {
        Hide(endGameTitleCanvas, endGameTitleGroup, 0.1f);
        Hide(endGameButtonsCanvas, endGameButtonsGroup, 0.1f);
        Hide(pauseBackgroundCanvas, pauseBackgroundGroup, 0.1f);
    }

    public void ShowRatingFights()
    {
        HideMenu();
        Show(ratingFightsCanvas, ratingFightsCroup, 0.25f);
    }

    public void RatingFightsReturn()
    {
        Hide(ratingFightsCanvas, ratingFightsCroup, 0.1f);
        MenuBack();
    }

    public void RatingFightHide() => Hide(ratingFightsCanvas, ratingFightsCroup, 0.1f);

    public void ShowFriendPlayScreen()
    {
        HideMenu();
        Show(friendPlayCanvas, friendPlayCanvasGroup, 0.25f);
    }

    public void HidePlayWithFriend() => Hide(friendPlayCanvas, friendPlayCanvasGroup, 0.1f);

    public void FriendGameReturn()
    {
        Hide(friendPlayCanvas, friendPlayCanvasGroup, 0.1f);
        MenuBack();
    }

    public void FriendGameHandleError(string error)
    {
        InGameMessagesHelper.Of(World).ShowError(error, 3);
        // The tips belong to the loading screen this error closes.
        TipController.Instance?.HideTips();
        MenuBack();
        Hide(roomLoadingCanvas, roomLoadingGroup, 0.1f);
    }

    public void ShowProfile(Canvas? current)
    {
        HideMenu();
        Show(profileCanvas, profileGroup, 0.25f, current);
    }

    public void ProfileReturn()
    {
        Hide(profileCanvas, profileGroup, 0.1f);
        MenuBack();
    }

    public void SettingsShow(Canvas? current)
    {
        HideMenu();
        Show(settingsCanvas, settingsGroup, 0.25f, current);
    }

    public void SettingsReturn()
    {
        Hide(settingsCanvas, settingsGroup, 0.1f);
        MenuBack();
    }

    public void ShowAskPushScreen()
    {
        Show(askPushCanvas, askPushGroup, 0.25f);
        Show(createGameBackCanvas, createGameBackGroup, 0.25f);
    }

    public void HideAskPushScreen() => Hide(askPushCanvas, askPushGroup, 0.1f);

    public void ShowCreateGameScreen()
    {
        Show(createGameCanvas, createGameGroup, 0.25f);
        Show(createGameBackCanvas, createGameBackGroup, 0.25f);
    }

    public void HideCreateGameScreen()
    {
        Hide(createGameCanvas, createGameGroup, 0.1f);
        Hide(createGameBackCanvas, createGameBackGroup, 0.1f);
    }

    public void CreateGamaReturn()
    {
        Hide(createGameCanvas, createGameGroup, 0.1f);
        Show(ratingFightsCanvas, ratingFightsCroup, 0.25f);
    }

    public void ShowBackLayer3() => Show(backLayer3Canvas, backLayer3Group, 0.35f);
    public void HideBackLayer3() => Hide(backLayer3Canvas, backLayer3Group, 0.35f);
    public void ShowSoldiers() => Show(soldiersCanvas, soldiersGroup, 0.35f);
    public void HideSoldiers() => Hide(soldiersCanvas, soldiersGroup, 0.1f);

    // ---- battle ----

    public void RoomToPlan()
    {
        HideMainBackground();
        // Nothing of the menus may cover the battle: they are drawn over the map here.
        hideScreen(mainMenuCanvas, mainMenuGroup, 0);
        hideScreen(mainMenuImageCanvas, mainMenuImageGroup, 0);
        if (selfCanvas is not null) selfCanvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    }

    public void BattleToLobby()
    {
        ShowMainBackground();
        MenuBack();
        Hide(pauseBackgroundCanvas, pauseBackgroundGroup, 0.1f);
        Hide(endGameTitleCanvas, endGameTitleGroup, 0.1f);
        Hide(endGameButtonsCanvas, endGameButtonsGroup, 0.1f);
        if (selfCanvas is not null) selfCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
    }

    private void HideMenu()
    {
        Hide(mainMenuCanvas, mainMenuGroup, 0.1f);
        Hide(mainMenuImageCanvas, mainMenuImageGroup, 0.1f);
    }

    private void MenuBack()
    {
        Show(mainMenuImageCanvas, mainMenuImageGroup, 0.75f);
        Show(mainMenuCanvas, mainMenuGroup, 0.25f);
    }
}
