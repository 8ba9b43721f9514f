using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.UI;
using Korvas.Game.Services;
using Korvas.Game.Ui.Screens;

namespace Korvas.Game.Tests.Screens;

/// <summary>A world with the player's data, every screen built, and a test pointer to click with.</summary>
public sealed class ScreenTestWorld : IDisposable
{
    public ScreenTestWorld(World? world = null, Korvas.Game.Services.GameSettingsStore? settings = null)
    {
        World = world ?? new World(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });
        Input = new TestInputFeed();
        World.AddSystem(new InputSystem(Input));
        World.Run(() =>
        {
            if (PlayerData.Instance is null)
            {
                var o = World.CreateObject("data");
                Data = o.AddComponent<PlayerData>();
                o.AddComponent<PlayerGold>();
                o.AddComponent<Regions>();
                Data.PlayerName = "Marcus";
            }
            else Data = PlayerData.Instance;
        });
        Screens = GameScreens.Build(World, settings);
        World.Step(1.0 / 60);
    }

    public World World { get; }
    public TestInputFeed Input { get; }
    public GameScreens Screens { get; }
    public PlayerData Data { get; private set; } = null!;

    /// <summary>Clicks the middle of a button through the input feed, as a mouse would.</summary>
    public void Click(Selectable target)
    {
        Vector2 at = World.Run(() => target.RectTransform.ScreenRect.Center);
        Input.Click(World, at);
    }

    public void Dispose() => World.Dispose();
}
