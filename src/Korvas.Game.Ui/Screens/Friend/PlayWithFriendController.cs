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

    public InputField? inputField { get; set; }
    public Text? _userRegion { get; set; }
    public Canvas? errorCanvas { get; set; }
    public CanvasGroup? errorCanvasGroup { get; set; }
    public Text? errorText { get; set; }
    public Button? connectButton { get; set; }
    public Button? backButton { get; set; }
    public GameLauncher? gameLauncher => GameLauncher.Instance;

    public void Wire()
    {
        if (inputField is not null)
        {
            inputField.CharacterLimit = MaxRoomName;
            inputField.OnValueChanged.Subscribe(this, OnValueChanged);
            inputField.OnEndEdit.Subscribe(this, _ => { });
        }
        connectButton?.OnClick.Subscribe(this, ConnectButton);
        backButton?.OnClick.Subscribe(this, () => MetaUIController.Instance?.FriendGameReturn());
        EventManager.Of(World).RegionChanged.Subscribe(this, setUserRegion);
        setUserRegion();
    }

    public void OnValueChanged(string value)
    {
        if (inputField is null) return;
        var upper = (value ?? "").ToUpperInvariant();
        if (upper != inputField.Text) inputField.SetTextWithoutNotify(upper);
    }

    public void setUserRegion()
    {
        if (_userRegion is null) return;
        var code = PlayerData.Instance?.LastRegion ?? "";
        var name = Regions.Instance?.RegionNameByCode(code) ?? code;
        // Before a first fight there is no region yet: the network picks one, as the menu's "Auto" says.
        _userRegion.Value = "Your region: " + (name.Length > 0 ? name : Regions.AutoOption);
    }

    /// <summary>Checks the typed name; the text is the error to show when it is refused.</summary>
    public (bool Ok, string Text) roomNameCheck()
    {
        var name = (inputField?.Text ?? "").Trim().ToUpperInvariant();
        if (name.Length <= 3) return (false, "must be at least 4 characters");
        // Letters, digits, space, dash and underscore: the name travels as a session name.
        if (name.Any(c => !(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_'))) return (false, "only letters, digits, - and _");
        return (true, name);
    }

    public void ConnectButton()
    {
        var (ok, text) = roomNameCheck();
        if (!ok)
        {
            ShowError(text);
            return;
        }
        var meta = MetaUIController.Instance;
        meta?.HidePlayWithFriend();
        _ = gameLauncher?.PlayWithFriend(text);
    }

    public void ShowError(string error)
    {
        if (errorText is not null) errorText.Value = error ?? "";
        StopRoutine(errorRoutine);
        errorRoutine = StartRoutine(ErrorPanel());
    }

    private IEnumerator ErrorPanel()
    {
        var meta = MetaUIController.Instance;
        meta?.showScreen(errorCanvas, errorCanvasGroup, 0.25f);
        yield return Wait.Seconds(2);
        meta?.hideScreen(errorCanvas, errorCanvasGroup, 0.1f);
    }
}
