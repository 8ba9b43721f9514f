using Korvas.Backend.Contracts;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Events;
using Korvas.Game.Services;

namespace Korvas.Game.Ui.Screens;

/// <summary>The profile screen's name field: renaming writes the new name to the player's documents.</summary>
public sealed class PlayerProfile : Behaviour
{
    /// <summary>Long enough for any name, short enough for the room card and the menu bar.</summary>
    public const int MaxNameLength = PlayerNameRule.MaxLength;

    public InputField? playerNameInput { get; set; }
    public Button? backButton { get; set; }

    public void Wire()
    {
        if (playerNameInput is not null)
        {
            playerNameInput.CharacterLimit = MaxNameLength;
            playerNameInput.OnEndEdit.Subscribe(this, playerNameEndEdit);
        }
        backButton?.OnClick.Subscribe(this, () => MetaUIController.Instance?.ProfileReturn());
    }

    protected override void Start()
    {
        EventManager.Of(World).PlayerNameChanged.Subscribe(this, SetupName);
        SetupName();
    }

    public void SetupName()
    {
        if (playerNameInput is not null && !playerNameInput.IsFocused)
            playerNameInput.SetTextWithoutNotify(PlayerData.Instance?.PlayerName ?? "");
    }

    public void playerNameEndEdit(string text)
    {
        var name = (text ?? "").Trim();
        if (name.Length == 0 || name == "oldname" || PlayerData.Instance is not { } data)
        {
            SetupName();
            return;
        }
        // The server's rule: it would refuse what this lets through.
        if (PlayerNameRule.Normalize(name, out _) is null)
        {
            InGameMessagesHelper.Of(World).ShowError("this name cannot be used", 2);
            SetupName();
            return;
        }
        data.PlayerName = name;
        DocumentStoreManager.Instance?.UpdatePlayerName(name);
    }
}
