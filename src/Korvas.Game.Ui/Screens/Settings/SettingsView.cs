using System.Globalization;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.UI;
using Korvas.Game.Services;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// The settings screen: the version and user id, the support address and community page, and the
/// desktop settings (window, resolution, vsync, frame cap, interface scale, graphics quality, birds, sound, battle keys), each
/// applied and saved as soon as it changes.
/// </summary>
public sealed class SettingsView : Behaviour
{
    private BattleAction? capturing;

    public static SettingsView? Instance => World.Current?.Singletons.Get<SettingsView>();

    public Text? uidLabel { get; set; }
    public Button? _discordButton { get; set; }
    public Button? emailButton { get; set; }
    public Button? backButton { get; set; }
    public Text? versionLabel { get; set; }
    public Dropdown? windowModeDropdown { get; set; }
    public Dropdown? resolutionDropdown { get; set; }
    public Toggle? vsyncToggle { get; set; }
    public Dropdown? fpsDropdown { get; set; }
    public Slider? scaleSlider { get; set; }
    public Text? scaleLabel { get; set; }
    public Dropdown? qualityDropdown { get; set; }
    public Toggle? birdsToggle { get; set; }

    /// <summary>The "classic RTS" drag: a plain left drag on the ground draws the selection box.</summary>
    public Toggle? classicToggle { get; set; }
    public Toggle? edgeScrollToggle { get; set; }
    public Toggle? keepFacingToggle { get; set; }
    public Slider? masterSlider { get; set; }
    public Slider? musicSlider { get; set; }
    public Slider? effectsSlider { get; set; }
    public Toggle? muteToggle { get; set; }
    public Toggle? quietToggle { get; set; }
    public Button? resetKeysButton { get; set; }
    /// <summary>Shown for an operator account only: opens the map editor.</summary>
    public Button? mapEditorButton { get; set; }
    private string? operatorCheckedFor;
    private bool wasShown;
    public Dictionary<BattleAction, Button> keyButtons { get; } = new();

    public GameSettingsStore? Store { get; set; }
    public string SupportAddress { get; set; } = "support@korvas.game";
    public string DiscordUrl { get; set; } = "https://discord.gg/korvas";

    /// <summary>The action waiting for its new key, if any.</summary>
    public BattleAction? Capturing => capturing;

    /// <summary>The frame the last capture took its key in (that key does nothing else).</summary>
    public long CaptureEndedFrame { get; private set; } = -1;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start() => SetAppVersion();

    public void Wire()
    {
        emailButton?.OnClick.Subscribe(this, OnTapEmail);
        _discordButton?.OnClick.Subscribe(this, () => World.Platform.UrlOpener.Open(DiscordUrl));
        backButton?.OnClick.Subscribe(this, () =>
        {
            capturing = null;
            MetaUIController.Instance?.SettingsReturn();
        });
        windowModeDropdown?.SetOptions(["Windowed", "Borderless", "Fullscreen"]);
        resolutionDropdown?.SetOptions(GameSettings.Resolutions.Select(r => $"{r.Width} × {r.Height}"));
        fpsDropdown?.SetOptions(GameSettings.FrameCaps.Select(f => f == 0 ? "No cap" : f.ToString(CultureInfo.InvariantCulture)));
        windowModeDropdown?.OnValueChanged.Subscribe(this, i => Change(s => s.WindowMode = (WindowModeSetting)i));
        resolutionDropdown?.OnValueChanged.Subscribe(this, i =>
        {
            if (i >= 0 && i < GameSettings.Resolutions.Count) Change(s => s.SetResolution(GameSettings.Resolutions[i].Width, GameSettings.Resolutions[i].Height));
        });
        vsyncToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.VSync = on));
        fpsDropdown?.OnValueChanged.Subscribe(this, i =>
        {
            if (i >= 0 && i < GameSettings.FrameCaps.Count) Change(s => s.FrameRateCap = GameSettings.FrameCaps[i]);
        });
        scaleSlider?.OnValueChanged.Subscribe(this, v => Change(s => s.InterfaceScale = v / 100f));
        qualityDropdown?.SetOptions(["Low", "Medium", "High"]);
        qualityDropdown?.OnValueChanged.Subscribe(this, i =>
        {
            if (Enum.IsDefined((GraphicsQuality)i)) Change(s => s.Quality = (GraphicsQuality)i);
        });
        birdsToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.Birds = on));
        classicToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.ClassicScheme = on));
        edgeScrollToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.EdgeScroll = on));
        keepFacingToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.KeepFacing = on));
        masterSlider?.OnValueChanged.Subscribe(this, v => Change(s => s.MasterVolume = v / 100f));
        musicSlider?.OnValueChanged.Subscribe(this, v => Change(s => s.MusicVolume = v / 100f));
        effectsSlider?.OnValueChanged.Subscribe(this, v => Change(s => s.EffectsVolume = v / 100f));
        muteToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.Muted = on));
        quietToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.QuietInBackground = on));
        resetKeysButton?.OnClick.Subscribe(this, () => Change(s => s.ResetKeys()));
        mapEditorButton?.OnClick.Subscribe(this, () => World.Singletons.Get<Korvas.Game.Ui.Screens.IMapEditorHost>()?.OpenMapEditor());
        Widgets.Show(mapEditorButton, false);
        foreach (var (action, button) in keyButtons) button.OnClick.Subscribe(this, () => StartCapture(action));
        ShowSettings();
    }

    public void SetAppVersion()
    {
        if (versionLabel is not null) versionLabel.Value = "Version: " + World.Platform.AppInfo.Version;
    }

    public void SetUID(string uid)
    {
        if (uidLabel is not null && uidLabel.SceneObject.ActiveInHierarchy) uidLabel.Value = "User ID: " + uid;
    }

    public void OnTapEmail()
    {
        // A confirmation, not a failure: the plain message style.
        InGameMessagesHelper.Of(World).ShowMessage("Copied", 2);
        World.Platform.Clipboard.Text = SupportAddress;
    }

    public void StartCapture(BattleAction action)
    {
        capturing = action;
        if (keyButtons.TryGetValue(action, out var b) && Widgets.Caption(b) is { } t) t.Value = "press a key…";
    }

    /// <summary>Asks the server, each time the settings open, whether the account is an operator account, and shows the editor's entry if so.</summary>
    private void CheckOperator()
    {
        bool shown = MetaUIController.Instance?.settingsCanvas is { Enabled: true };
        if (shown && !wasShown) operatorCheckedFor = null;
        wasShown = shown;
        if (mapEditorButton is null || DocumentStoreManager.Instance is not { uid.Length: > 0 } store || operatorCheckedFor == store.uid) return;
        if (World.Singletons.Get<Korvas.Game.Ui.Screens.IMapEditorHost>() is null) return;
        operatorCheckedFor = store.uid;
        Widgets.Show(mapEditorButton, false);
        _ = Show(store);
        async Task Show(DocumentStoreManager s)
        {
            bool yes = await s.IsOperatorAccount();
            if (s.uid == operatorCheckedFor) Widgets.Show(mapEditorButton, yes);
        }
    }

    protected override void Update()
    {
        CheckOperator();
        if (capturing is not { } action || World.GetSystem<InputSystem>() is not { } input) return;
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None || !input.WasKeyPressed(key)) continue;
            capturing = null;
            CaptureEndedFrame = World.Time.FrameCount;
            // Escape cancels the capture rather than binding itself.
            if (key == Key.Escape) ShowSettings();
            else if (GameSettings.IsReserved(key))
            {
                InGameMessagesHelper.Of(World).ShowError("the digits, arrows, Shift, F3 and F11 keep their own use", 2);
                ShowSettings();
            }
            else Change(s => s.Bind(action, key));
            return;
        }
    }

    private void Change(Action<GameSettings> edit)
    {
        if (Store is null) return;
        var s = Store.Current.Clone();
        edit(s);
        Store.Apply(s);
        ShowSettings();
    }

    /// <summary>Puts the stored settings into the widgets (without raising their change events).</summary>
    public void ShowSettings()
    {
        var s = Store?.Current ?? new GameSettings();
        windowModeDropdown?.SetValueWithoutNotify((int)s.WindowMode);
        int res = GameSettings.Resolutions.ToList().FindIndex(r => r.Width == s.Width && r.Height == s.Height);
        if (resolutionDropdown is not null)
        {
            if (res < 0 && resolutionDropdown.Options.Count == GameSettings.Resolutions.Count)
                resolutionDropdown.AddOptions([$"{s.Width} × {s.Height}"]);
            resolutionDropdown.SetValueWithoutNotify(res >= 0 ? res : resolutionDropdown.Options.Count - 1);
        }
        vsyncToggle?.SetIsOnWithoutNotify(s.VSync);
        int fps = GameSettings.FrameCaps.ToList().IndexOf(s.FrameRateCap);
        fpsDropdown?.SetValueWithoutNotify(fps >= 0 ? fps : 1);
        scaleSlider?.SetValueWithoutNotify(s.InterfaceScale * 100f);
        qualityDropdown?.SetValueWithoutNotify((int)s.Quality);
        birdsToggle?.SetIsOnWithoutNotify(s.Birds);
        classicToggle?.SetIsOnWithoutNotify(s.ClassicScheme);
        edgeScrollToggle?.SetIsOnWithoutNotify(s.EdgeScroll);
        keepFacingToggle?.SetIsOnWithoutNotify(s.KeepFacing);
        if (scaleLabel is not null) scaleLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0:0}%", s.InterfaceScale * 100f);
        masterSlider?.SetValueWithoutNotify(s.MasterVolume * 100f);
        musicSlider?.SetValueWithoutNotify(s.MusicVolume * 100f);
        effectsSlider?.SetValueWithoutNotify(s.EffectsVolume * 100f);
        muteToggle?.SetIsOnWithoutNotify(s.Muted);
        quietToggle?.SetIsOnWithoutNotify(s.QuietInBackground);
        foreach (var (action, button) in keyButtons)
            if (Widgets.Caption(button) is { } t) t.Value = KeyNames.Of(s.KeyFor(action));
    }
}
