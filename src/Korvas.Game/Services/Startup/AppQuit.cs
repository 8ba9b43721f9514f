using Korvas.Engine;

namespace Korvas.Game.Services;

/// <summary>Clean-up when the application quits: the rating board stops its listener on <see cref="Quitting"/>.</summary>
public sealed class AppQuit : Behaviour
{
    public static AppQuit? Instance => World.Current?.Singletons.Get<AppQuit>();

    private bool quit;

    public GameEvent Quitting { get; } = new();

    protected override void Awake() => World.Singletons.Set(this);

    /// <summary>Raised once, whether the desktop calls it or the object goes with its scene.</summary>
    public void Quit()
    {
        if (quit) return;
        quit = true;
        Quitting.Raise();
    }

    protected override void OnDestroy() => Quit();
}
