using System.Collections;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Services;

namespace Korvas.Game.Ui.Screens;

/// <summary>The friend screen: the player types the name of the room where he meets his friend.</summary>
public sealed class PlayWithFriendController : Behaviour
{
    /// <summary>Longest room name accepted (the session server's name limit is far above).</summary>
    public const int MaxRoomName = 24;

    private Routine? errorRoutine;

    public InputField? InputField { get; set; }
    public Text? UserRegion { get; set; }
    public Canvas? ErrorCanvas { get; set; }
    public CanvasGroup? ErrorCanvasGroup { get; set; }
    public Text? ErrorText { get; set; }
    public Button? ConnectButton { get; set; }
    public Button? BackButton { get; set; }
    public GameLauncher? GameLauncher => GameLauncher.Instance;

    public void Wire()
    {
        if (InputField is not null)
        {
            InputField.CharacterLimit = MaxRoomName;
            InputField.OnValueChanged.Subscribe(this, OnValueChanged);
            InputField.OnEndEdit.Subscribe(this, _ => { });
        }
        ConnectButton?.OnClick.Subscribe(this, Connect);
        BackButton?.OnClick.Subscribe(this, () => MetaUIController.Instance?.FriendGameReturn());
        EventManager.Of(World).RegionChanged.Subscribe(this, SetUserRegion);
        SetUserRegion();
    }

    public void OnValueChanged(string value)
    {
        if (InputField is null) return;
        var upper = (value ?? "").ToUpperInvariant();
        if (upper != InputField.Text) InputField.SetTextWithoutNotify(upper);
    }

    public void SetUserRegion()
    {
        if (UserRegion is null) return;
        var code = PlayerData.Instance?.LastRegion ?? "";
        var name = Regions.Instance?.RegionNameByCode(code) ?? code;
        // Before a first fight there is no region yet: the network picks one, as the menu's "Auto" says.
        UserRegion.Value = "Your region: " + (name.Length > 0 ? name : Regions.AutoOption);
    }

    /// <summary>Checks the typed name; the text is the error to show when it is refused.</summary>
    public (bool Ok, string Text) RoomNameCheck()
    {
        var name = (InputField?.Text ?? "").Trim().ToUpperInvariant();
        if (name.Length <= 3) return (false, "must be at least 4 characters");
        // Letters, digits, space, dash and underscore: the name travels as a session name.
        if (name.Any(c => !(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_'))) return (false, "only letters, digits, - and _");
        return (true, name);
    }

    public void Connect()
    {
        var (ok, text) = RoomNameCheck();
        if (!ok)
        {
            ShowError(text);
            return;
        }
        var meta = MetaUIController.Instance;
        meta?.HidePlayWithFriend();
        _ = GameLauncher?.PlayWithFriend(text);
    }

    public void ShowError(string error)
    {
        if (ErrorText is not null) ErrorText.Value = error ?? "";
        StopRoutine(errorRoutine);
        errorRoutine = StartRoutine(ErrorPanel());
    }

    private IEnumerator ErrorPanel()
    {
        var meta = MetaUIController.Instance;
        meta?.ShowScreen(ErrorCanvas, ErrorCanvasGroup, 0.25f);
        yield return Wait.Seconds(2);
        meta?.HideScreen(ErrorCanvas, ErrorCanvasGroup, 0.1f);
    }
}
