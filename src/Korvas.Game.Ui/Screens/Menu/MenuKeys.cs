using Korvas.Engine;
using Korvas.Engine.Input;

namespace Korvas.Game.Ui.Screens;

/// <summary>Escape goes back from the menu screen on top, as its back button would.</summary>
public sealed class MenuKeys : Behaviour
{
    public GameScreens? Screens { get; set; }

    protected override void Update()
    {
        if (Screens is not { } s || World.GetSystem<InputSystem>() is not { } input || !input.WasKeyPressed(Key.Escape)) return;
        // A key being bound takes the Escape itself (it cancels the binding).
        if (s.Settings.Capturing is not null || s.Settings.CaptureEndedFrame == World.Time.FrameCount) return;
        var meta = s.Meta;
        if (meta.settingsCanvas is { Enabled: true }) meta.SettingsReturn();
        else if (s.Skirmish is { IsShown: true } skirmish) skirmish.Back();
        else if (meta.profileCanvas is { Enabled: true }) meta.ProfileReturn();
        else if (meta.friendPlayCanvas is { Enabled: true }) meta.FriendGameReturn();
        else if (meta.roomLoadingCanvas is { Enabled: true } && MainGameManager() is null) s.RoomLoading.OnTapBack();
        else if (meta.roomCanvas is { Enabled: true } && s.Room.backButton is { } back && back.SceneObject.ActiveInHierarchy) back.Press();
    }

    private static Match.MainGameManager? MainGameManager() => Match.MainGameManager.instance;
}
