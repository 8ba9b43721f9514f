using Korvas.Engine;
using Korvas.Engine.Platform;

namespace Korvas.Game.Services;

/// <summary>The few integer flags the game keeps on the device. An absent key reads as 0.</summary>
public sealed class PlayerPrefsManager
{
    public enum Keys { isTutorialStartShown, CampaignCurrentMission, IsPushRequestAsked }

    private readonly IDeviceStore store;

    public PlayerPrefsManager(IDeviceStore store) => this.store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The flags of a world's device.</summary>
    public static PlayerPrefsManager Of(World world) => new(world.Platform.DeviceStore);

    public static PlayerPrefsManager Instance => Of(World.Require());

    public bool GetPlayerPrefsAsBool(Keys key) => store.GetInt(key.ToString()) == 1;

    /// <summary>Stored at once: a flag must survive the game being killed right after.</summary>
    public void SetPlayerPrefsAsBool(Keys key, bool value)
    {
        store.SetInt(key.ToString(), value ? 1 : 0);
        store.Save();
    }

    public int GetInt(Keys key) => store.GetInt(key.ToString());

    /// <summary>Written to disk when the store next saves.</summary>
    public void SetInt(Keys key, int value) => store.SetInt(key.ToString(), value);
}
