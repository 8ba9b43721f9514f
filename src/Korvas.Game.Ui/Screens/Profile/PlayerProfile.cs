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

    public InputField? PlayerNameInput { get; set; }
    public Button? BackButton { get; set; }

    public void Wire()
    {
        if (PlayerNameInput is not null)
        {
            PlayerNameInput.CharacterLimit = MaxNameLength;
            PlayerNameInput.OnEndEdit.Subscribe(this, PlayerNameEndEdit);
        }
        BackButton?.OnClick.Subscribe(this, () => MetaUIController.Instance?.ProfileReturn());
    }

    protected override void Start()
    {
        EventManager.Of(World).PlayerNameChanged.Subscribe(this, SetupName);
        SetupName();
    }

    public void SetupName()
    {
        if (PlayerNameInput is not null && !PlayerNameInput.IsFocused)
            PlayerNameInput.SetTextWithoutNotify(PlayerData.Instance?.PlayerName ?? "");
    }

    public void PlayerNameEndEdit(string text)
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
