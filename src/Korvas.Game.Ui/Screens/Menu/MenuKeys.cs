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
        if (meta.SettingsCanvas is { Enabled: true }) meta.SettingsReturn();
        else if (s.Skirmish is { IsShown: true } skirmish) skirmish.Back();
        else if (meta.ProfileCanvas is { Enabled: true }) meta.ProfileReturn();
        else if (meta.FriendPlayCanvas is { Enabled: true }) meta.FriendGameReturn();
        else if (meta.RoomLoadingCanvas is { Enabled: true } && MainGameManager() is null) s.RoomLoading.OnTapBack();
        else if (meta.RoomCanvas is { Enabled: true } && s.Room.BackButton is { } back && back.SceneObject.ActiveInHierarchy) back.Press();
    }

    private static Match.MainGameManager? MainGameManager() => Match.MainGameManager.Instance;
}
