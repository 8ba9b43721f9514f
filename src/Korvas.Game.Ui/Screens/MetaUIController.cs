/*
 * Switches the game's screens by fading their canvas groups. The named screen changes go through
 * ShowScreen and HideScreen: a canvas is enabled before its fade-in and disabled after its
 * fade-out, so two screens can overlap during a change. Fades run as routines, and fadeGeneration
 * lets a new fade on a group end the older one, which is why shows and hides may follow each other
 * at any moment. Events subscribed in Start lead into and out of battle. Separately, LateUpdate
 * keeps the canvases given to AddScaled at a scale that fits the window.
 */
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

    public Canvas? LoadingAppCanvas { get; set; }
    public CanvasGroup? LoadingAppGroup { get; set; }
    public Canvas? AppStartConnectionErrorCanvas { get; set; }
    public CanvasGroup? AppStartConnectionErrorGroup { get; set; }
    public Canvas? MainMenuImageCanvas { get; set; }
    public CanvasGroup? MainMenuImageGroup { get; set; }
    public Canvas? MainMenuCanvas { get; set; }
    public CanvasGroup? MainMenuGroup { get; set; }
    public Canvas? RoomLoadingCanvas { get; set; }
    public CanvasGroup? RoomLoadingGroup { get; set; }
    public Canvas? RoomCanvas { get; set; }
    public CanvasGroup? RoomGroup { get; set; }
    public Canvas? RatingFightsCanvas { get; set; }
    public CanvasGroup? RatingFightsGroup { get; set; }
    public Canvas? FriendPlayCanvas { get; set; }
    public CanvasGroup? FriendPlayCanvasGroup { get; set; }
    public Canvas? ProfileCanvas { get; set; }
    public CanvasGroup? ProfileGroup { get; set; }
    public Canvas? SettingsCanvas { get; set; }
    public CanvasGroup? SettingsGroup { get; set; }
    public Canvas? AskPushCanvas { get; set; }
    public CanvasGroup? AskPushGroup { get; set; }
    public Canvas? CreateGameCanvas { get; set; }
    public CanvasGroup? CreateGameGroup { get; set; }
    public Canvas? CreateGameBackCanvas { get; set; }
    public CanvasGroup? CreateGameBackGroup { get; set; }
    public Canvas? EndGameTitleCanvas { get; set; }
    public CanvasGroup? EndGameTitleGroup { get; set; }
    public Canvas? EndGameButtonsCanvas { get; set; }
    public CanvasGroup? EndGameButtonsGroup { get; set; }
    public Canvas? PauseBackgroundCanvas { get; set; }
    public CanvasGroup? PauseBackgroundGroup { get; set; }
    public Canvas? BackLayer3Canvas { get; set; }
    public CanvasGroup? BackLayer3Group { get; set; }
    public Canvas? SoldiersCanvas { get; set; }
    public CanvasGroup? SoldiersGroup { get; set; }

    /// <summary>Shown behind all menus; off during a battle.</summary>
    public SceneObject? MainBackground { get; set; }
    public GameLauncher? GameLauncherController => GameLauncher.Instance;

    /// <summary>The controller's own canvas draws over everything during a battle.</summary>
    public Canvas? SelfCanvas { get; set; }

    /// <summary>
    /// Canvases that LateUpdate rescales. Destroyed ones stay in the list and are skipped there.
    /// </summary>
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
        // Registered a second time under the interface, so that code knowing only IRatingScreens
        // finds this same instance.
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
            // EffectiveScale already contains the factor set here in earlier frames. Dividing it
            // out gives the scale the canvas would have by itself; otherwise each result would
            // feed into the next and the scale would wander.
            float baseScale = c.EffectiveScale / factor;
            var px = c.PixelSize;
            // The largest factor at which the minimum layout still fits both ways. With a base
            // scale of 1, a window of 840 by 640 gives min(0.75, 1) = 0.75, so an interface scale
            // of 1 is cut to 0.75, while a scale of 0.5 is kept.
            float fit = MathF.Min(px.X / (baseScale * MinimumLayout.X), px.Y / (baseScale * MinimumLayout.Y));
            // The lower bound wins over the fit: in a very small window the factor stays at 0.25
            // even if the layout no longer fits. It also keeps the factor above zero for the
            // division in the next frame.
            float want = Math.Clamp(MathF.Min(InterfaceScale, fit), 0.25f, 4f);
            // The tolerance keeps rounding differences from writing the factor again in each
            // frame.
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

    public bool CheckUI(Canvas? current) => current is not null && current.Enabled;

    /// <summary>Fades a screen in; false when the asking screen <paramref name="current"/> has gone meanwhile.</summary>
    public bool ShowScreen(Canvas? canvas, CanvasGroup? group, float time, Canvas? current = null)
    {
        if (current is not null && !current.Enabled) return false;
        if (canvas is null) return false;
        // Read before the canvas is enabled, to tell a real opening from a repeated show. A
        // repeated show fades the group in again but does not replay the panels.
        bool wasOn = canvas.Enabled;
        canvas.Enabled = true;
        // No routine is started on a destroyed controller; the canvas stays enabled, yet the
        // caller gets false.
        if (IsDestroyed || SceneObject.IsDestroyed) return false;
        if (group is not null) StartRoutine(Fade(canvas, group, time, fadeIn: true, null));
        if (!wasOn)
            foreach (var panel in canvas.SceneObject.GetComponentsInChildren<Panel>())
                if (panel.ShowWithScreen)
                {
                    // Hidden at once first, so that Show starts from the hidden state whatever
                    // state the panel was left in.
                    panel.Hide(immediately: true);
                    panel.Show();
                }
        return true;
    }

    public void HideScreen(Canvas? canvas, CanvasGroup? group, float time, Action? callback = null)
    {
        // The immediate way: the canvas is off before the call returns, and Fade is spared a
        // division by zero. Superseding ends a fade still running on the group, so the callback of
        // an older hide is dropped rather than run late.
        if (time == 0)
        {
            if (group is not null) Supersede(group);
            if (canvas is not null) canvas.Enabled = false;
            callback?.Invoke();
            return;
        }
        // A timed hide works through the group's opacity; without a group the canvas stays as it
        // is and the callback is not run.
        if (group is null) return;
        StartRoutine(Fade(canvas, group, time, fadeIn: false, callback));
    }

    /// <summary>
    /// Gives the group its next number and so outdates the fades that hold a lower one. A group not
    /// seen before starts from 0 and gets 1. If a hide holds 4 and a show then takes 5, the hide
    /// finds 5 at its next step and stops before it can disable the canvas.
    /// </summary>
    private int Supersede(CanvasGroup group)
    {
        fadeGeneration.TryGetValue(group, out int g);
        fadeGeneration[group] = ++g;
        return g;
    }

    private IEnumerator Fade(Canvas? canvas, CanvasGroup group, float time, bool fadeIn, Action? callback)
    {
        // The body of an iterator starts at its first step, so the number is taken then and not
        // where Fade is called.
        int generation = Supersede(group);
        float f = 0;
        while (true)
        {
            // Checked ahead of any change, so an outdated fade touches neither the opacity nor the
            // canvas, and its callback is not run.
            if (fadeGeneration[group] != generation) yield break;
            // Adds this frame's share of the fade: at 0.02 s a frame, a fade of 0.1 s moves on by
            // 0.2 each time. A false result ends it.
            if (!Step.Forward(ref f, World.Time.DeltaTime / time))
            {
                if (!fadeIn)
                {
                    if (canvas is not null) canvas.Enabled = false;
                    // Runs with the canvas already off, so the callback sees the screen as closed.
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
        MainMenuCanvas is { Enabled: true }
        && !On(LoadingAppCanvas) && !On(AppStartConnectionErrorCanvas) && !On(RoomLoadingCanvas) && !On(RoomCanvas) && !On(RatingFightsCanvas)
        && !On(FriendPlayCanvas) && !On(ProfileCanvas) && !On(SettingsCanvas) && !On(AskPushCanvas) && !On(CreateGameCanvas)
        && !On(EndGameTitleCanvas) && !On(EndGameButtonsCanvas) && !On(SoldiersCanvas);

    /// <summary>
    /// A screen still fading out counts as on, because its canvas is disabled at the end of the
    /// fade; IsMenuOnTop turns true only after that.
    /// </summary>
    private static bool On(Canvas? c) => c is { Enabled: true };

    /// <summary>
    /// Drops the result of ShowScreen: the screen changes below go on whether or not the screen
    /// could be shown.
    /// </summary>
    private void Show(Canvas? c, CanvasGroup? g, float t, Canvas? current = null) => ShowScreen(c, g, t, current);
    private void Hide(Canvas? c, CanvasGroup? g, float t) => HideScreen(c, g, t);

    // ---- screen changes ----

    public void ShowMainBackground() { if (MainBackground is not null) MainBackground.SetActive(true); }
    public void HideMainBackground() { if (MainBackground is not null) MainBackground.SetActive(false); }

    public void ShowAppLoading()
    {
        Show(LoadingAppCanvas, LoadingAppGroup, 0.25f);
        Show(MainMenuImageCanvas, MainMenuImageGroup, 0.75f);
    }

    /// <summary>
    /// Leaves up the menu image that ShowAppLoading brought in, as the main menu uses the same
    /// image.
    /// </summary>
    public void HideAppLoading() => Hide(LoadingAppCanvas, LoadingAppGroup, 0.1f);
    public void StartConnectionErrorShow() => Show(AppStartConnectionErrorCanvas, AppStartConnectionErrorGroup, 0.25f);
    public void HideConnectionError() => Hide(AppStartConnectionErrorCanvas, AppStartConnectionErrorGroup, 0.1f);
    public void ShowMainMenuImage() => Show(MainMenuImageCanvas, MainMenuImageGroup, 0.75f);
    public void HideMainMenuImage() => Hide(MainMenuImageCanvas, MainMenuImageGroup, 0.1f);
    public void ShowMainMenu() => Show(MainMenuCanvas, MainMenuGroup, 0.25f);
    public void HideMainMenu() => Hide(MainMenuCanvas, MainMenuGroup, 0.1f);
    public void ShowRoomLoading() => Show(RoomLoadingCanvas, RoomLoadingGroup, 0.25f);
    public void HideRoomLoading() => Hide(RoomLoadingCanvas, RoomLoadingGroup, 0.1f);

    /// <summary>
    /// Differs from HideRoomLoading in bringing the main menu back; use that one when another
    /// screen follows.
    /// </summary>
    public void RoomLoadingReturn()
    {
        Hide(RoomLoadingCanvas, RoomLoadingGroup, 0.1f);
        MenuBack();
    }

    public void ShowRoom() => Show(RoomCanvas, RoomGroup, 0.25f);
    public void HideRoom() => Hide(RoomCanvas, RoomGroup, 0.1f);

    public void RoomReturnToMainMenu()
    {
        Hide(RoomCanvas, RoomGroup, 0.1f);
        MenuBack();
    }

    public void RoomReturnToRating()
    {
        // The main menu is not brought back here, since the rating screen takes its place.
        Hide(RoomCanvas, RoomGroup, 0.1f);
        Show(RatingFightsCanvas, RatingFightsGroup, 0.25f);
    }

    public void HideEndGameCanvas()
    {
        Hide(EndGameTitleCanvas, EndGameTitleGroup, 0.1f);
        Hide(EndGameButtonsCanvas, EndGameButtonsGroup, 0.1f);
        Hide(PauseBackgroundCanvas, PauseBackgroundGroup, 0.1f);
    }

    public void ShowRatingFights()
    {
        HideMenu();
        Show(RatingFightsCanvas, RatingFightsGroup, 0.25f);
    }

    public void RatingFightsReturn()
    {
        Hide(RatingFightsCanvas, RatingFightsGroup, 0.1f);
        MenuBack();
    }

    public void RatingFightHide() => Hide(RatingFightsCanvas, RatingFightsGroup, 0.1f);

    public void ShowFriendPlayScreen()
    {
        HideMenu();
        Show(FriendPlayCanvas, FriendPlayCanvasGroup, 0.25f);
    }

    public void HidePlayWithFriend() => Hide(FriendPlayCanvas, FriendPlayCanvasGroup, 0.1f);

    public void FriendGameReturn()
    {
        Hide(FriendPlayCanvas, FriendPlayCanvasGroup, 0.1f);
        MenuBack();
    }

    public void FriendGameHandleError(string error)
    {
        InGameMessagesHelper.Of(World).ShowError(error, 3);
        // The tips belong to the loading screen this error closes.
        TipController.Instance?.HideTips();
        // The menu and the loading screen have separate groups, so one fades in while the other
        // fades out.
        MenuBack();
        Hide(RoomLoadingCanvas, RoomLoadingGroup, 0.1f);
    }

    public void ShowProfile(Canvas? current) => ShowOverMenu(ProfileCanvas, ProfileGroup, current);
    public void ProfileReturn() => ReturnToMenu(ProfileCanvas, ProfileGroup);
    public void SettingsShow(Canvas? current) => ShowOverMenu(SettingsCanvas, SettingsGroup, current);
    public void SettingsReturn() => ReturnToMenu(SettingsCanvas, SettingsGroup);

    /// <summary>Opens a screen in the main menu's place.</summary>
    public void ShowOverMenu(Canvas? canvas, CanvasGroup? group, Canvas? current)
    {
        // HideMenu disables the menu's canvas at the end of a fade of 0.1 s. When current is that
        // canvas, it must still be enabled as Show checks it, or the new screen does not open; an
        // immediate hide here would break this.
        HideMenu();
        Show(canvas, group, 0.25f, current);
    }

    /// <summary>Closes a screen opened by <see cref="ShowOverMenu"/> and brings the main menu back.</summary>
    public void ReturnToMenu(Canvas? canvas, CanvasGroup? group)
    {
        Hide(canvas, group, 0.1f);
        MenuBack();
    }

    public void ShowAskPushScreen()
    {
        Show(AskPushCanvas, AskPushGroup, 0.25f);
        // The same backdrop as the create-game screen's. If it is already on, its fade starts
        // over.
        Show(CreateGameBackCanvas, CreateGameBackGroup, 0.25f);
    }

    public void HideAskPushScreen() => Hide(AskPushCanvas, AskPushGroup, 0.1f);

    public void ShowCreateGameScreen()
    {
        Show(CreateGameCanvas, CreateGameGroup, 0.25f);
        Show(CreateGameBackCanvas, CreateGameBackGroup, 0.25f);
    }

    public void HideCreateGameScreen()
    {
        Hide(CreateGameCanvas, CreateGameGroup, 0.1f);
        Hide(CreateGameBackCanvas, CreateGameBackGroup, 0.1f);
    }

    public void CreateGamaReturn()
    {
        Hide(CreateGameCanvas, CreateGameGroup, 0.1f);
        Show(RatingFightsCanvas, RatingFightsGroup, 0.25f);
    }

    public void ShowBackLayer3() => Show(BackLayer3Canvas, BackLayer3Group, 0.35f);
    public void HideBackLayer3() => Hide(BackLayer3Canvas, BackLayer3Group, 0.35f);
    public void ShowSoldiers() => Show(SoldiersCanvas, SoldiersGroup, 0.35f);
    public void HideSoldiers() => Hide(SoldiersCanvas, SoldiersGroup, 0.1f);

    // ---- battle ----

    public void RoomToPlan()
    {
        HideMainBackground();
        // Nothing of the menus may cover the battle: they are drawn over the map here.
        HideScreen(MainMenuCanvas, MainMenuGroup, 0);
        // A time of 0 also ends a menu fade still under way, such as one begun by MenuBack just
        // before the battle.
        HideScreen(MainMenuImageCanvas, MainMenuImageGroup, 0);
        // Overlay mode draws the canvas on top of what the cameras render; BattleToLobby sets it
        // back to camera mode.
        if (SelfCanvas is not null) SelfCanvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    }

    /// <summary>
    /// Reverses RoomToPlan and also closes the pause backdrop and both end-of-fight screens. They
    /// need not be open: hiding a disabled canvas just leaves it disabled.
    /// </summary>
    public void BattleToLobby()
    {
        ShowMainBackground();
        MenuBack();
        Hide(PauseBackgroundCanvas, PauseBackgroundGroup, 0.1f);
        Hide(EndGameTitleCanvas, EndGameTitleGroup, 0.1f);
        Hide(EndGameButtonsCanvas, EndGameButtonsGroup, 0.1f);
        if (SelfCanvas is not null) SelfCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
    }

    /// <summary>
    /// Menu and image go together here and come back together in MenuBack. Both are faded, so their
    /// canvases stay enabled for a moment after the call.
    /// </summary>
    private void HideMenu()
    {
        Hide(MainMenuCanvas, MainMenuGroup, 0.1f);
        Hide(MainMenuImageCanvas, MainMenuImageGroup, 0.1f);
    }

    /// <summary>
    /// Needs no check of what is showing: a menu still fading out is caught by the newer fade and
    /// stays on.
    /// </summary>
    private void MenuBack()
    {
        Show(MainMenuImageCanvas, MainMenuImageGroup, 0.75f);
        Show(MainMenuCanvas, MainMenuGroup, 0.25f);
    }
}
