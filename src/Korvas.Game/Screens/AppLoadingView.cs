using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.App;

namespace Korvas.Game.Screens;

/// <summary>
/// The start-up screen's progress line; it also follows the start-up sequence, showing the loading
/// screen, the connection error screen (with its retry button) and the main menu when it opens.
/// </summary>
public sealed class AppLoadingView : Behaviour
{
    /// <summary>
    /// What Follow last asked MetaUIController to show. Without these, each Changed event would
    /// restart the fades, which begin from fully transparent or fully opaque.
    /// </summary>
    private bool loadingShown, errorShown;

    public static AppLoadingView? Instance => World.Current?.Singletons.Get<AppLoadingView>();

    public Text? descriptionLabel { get; set; }
    public Text? errorLabel { get; set; }

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start()
    {
        if (AppLauncher.Instance is not { } app) return;
        app.Changed.Subscribe(this, () => Follow(app));
        app.MainMenuOpened.Subscribe(this, () => MetaUIController.Instance?.ShowMainMenu());
        Follow(app);
    }

    public void SetDescription(string text)
    {
        if (descriptionLabel is not null) descriptionLabel.Value = text ?? "";
    }

    /// <summary>The error screen's button.</summary>
    public void Retry() => AppLauncher.Instance?.Retry();

    private void Follow(AppLauncher app)
    {
        SetDescription(app.Description);
        var meta = MetaUIController.Instance;
        // Leaves before the two flags are updated, so a change stays pending until a later call
        // finds the controller.
        if (meta is null) return;
        if (app.LoadingVisible != loadingShown)
        {
            loadingShown = app.LoadingVisible;
            if (loadingShown) meta.ShowAppLoading();
            else meta.HideAppLoading();
        }
        if (app.ConnectionErrorVisible != errorShown)
        {
            errorShown = app.ConnectionErrorVisible;
            if (errorShown)
            {
                // Copied only as the error screen appears; later descriptions go to
                // descriptionLabel alone.
                if (errorLabel is not null) errorLabel.Value = app.Description;
                meta.StartConnectionErrorShow();
            }
            else meta.HideConnectionError();
        }
    }
}
