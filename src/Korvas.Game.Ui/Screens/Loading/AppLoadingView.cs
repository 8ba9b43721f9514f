/*
 * Puts the progress of the AppLauncher on screen. Start and Update look for a launcher until one
 * is followed; Attach then subscribes to its three signals and runs Follow once, so state set
 * before the subscription is not missed. After that each Changed signal runs Follow, which copies
 * the texts and has MetaUIController show or hide a screen when a launcher flag differs from the
 * one remembered here. The other two signals prepare and open the main menu.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Services;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// The start-up screen's progress line; it also follows the start-up sequence, showing the loading
/// screen, the connection error screen (with its retry button) and the main menu when it opens.
/// </summary>
public sealed class AppLoadingView : Behaviour
{
    /// <summary>
    /// What was last asked of MetaUIController; a Changed signal that leaves the flags alone
    /// therefore restarts no fade.
    /// </summary>
    private bool loadingShown, errorShown;

    public static AppLoadingView? Instance => World.Current?.Singletons.Get<AppLoadingView>();

    public Text? DescriptionLabel { get; set; }
    public Text? ErrorLabel { get; set; }
    public Text? ErrorTitle { get; set; }
    public Button? RetryButton { get; set; }

    protected override void Awake() => World.Singletons.Set(this);

    private AppLauncher? followed;

    protected override void Start() => Attach();

    // The screens may be built before the start-up sequence exists; they join it when it does.
    protected override void Update()
    {
        if (followed is null || followed.IsDestroyed) Attach();
    }

    private void Attach()
    {
        // The launcher already followed is refused, as a second round of subscriptions would run
        // the handlers twice.
        if (AppLauncher.Instance is not { } app || ReferenceEquals(app, followed)) return;
        followed = app;
        app.Changed.Subscribe(this, () => Follow(app));
        app.MenuSetupAtStart.Subscribe(this, MenuSetup);
        app.MainMenuOpened.Subscribe(this, () => OpenMenu(app));
        Follow(app);
    }

    private void MenuSetup()
    {
        if (Korvas.Game.Ui.Screens.MainMenuView.Instance is { } menu)
        {
            menu.BotLikePeopleEnabled = RemoteConfigManager.Instance?.GetBoolValue(RemoteConfigManager.BotLikePeopleEnabled) ?? false;
            menu.SetupAtStart();
        }
        if (AuthManager.Instance?.Uid is { Length: > 0 } uid) Korvas.Game.Ui.Screens.SettingsView.Instance?.SetUID(uid);
    }

    private void OpenMenu(AppLauncher app)
    {
        var meta = MetaUIController.Instance;
        meta?.ShowMainBackground();
        meta?.ShowMainMenuImage();
        meta?.ShowMainMenu();
        if (Korvas.Game.Ui.Screens.MainMenuView.Instance is { } menu)
        {
            menu.Refresh();
            // Comes after Refresh, whose Relayout decides whether the campaign button is active;
            // ShowTutorial depends on that.
            if (app.StartTutorial) menu.ShowTutorial();
        }
    }

    public void SetDescription(string text)
    {
        if (DescriptionLabel is not null) DescriptionLabel.Value = text ?? "";
    }

    /// <summary>The error screen's button.</summary>
    public void Retry() => AppLauncher.Instance?.Retry();

    private void Follow(AppLauncher app)
    {
        SetDescription(app.Description);
        var meta = MetaUIController.Instance;
        // Leaves before the flags are stored, so the difference is still there to act on at the
        // next signal that finds a controller.
        if (meta is null) return;
        if (app.LoadingVisible != loadingShown)
        {
            loadingShown = app.LoadingVisible;
            if (loadingShown) meta.ShowAppLoading();
            else meta.HideAppLoading();
        }
        // Outside the flag comparison, since the error text may change while the error screen
        // stays up.
        if (app.ConnectionErrorVisible)
        {
            if (ErrorLabel is not null) ErrorLabel.Value = app.ErrorText;
            if (ErrorTitle is not null) ErrorTitle.Value = app.ErrorTitle;
        }
        if (app.ConnectionErrorVisible != errorShown)
        {
            errorShown = app.ConnectionErrorVisible;
            if (errorShown) meta.StartConnectionErrorShow();
            else meta.HideConnectionError();
        }
    }
}
