/*
 * Lets the player edit the stored settings, rebind battle keys and reach support. Wire fills the
 * dropdowns, subscribes the widgets and loads the stored values, so the widgets and KeyButtons
 * must be in place before it runs. From then on a changed setting goes through Change, which edits
 * a clone, hands it to the store and refreshes the screen. Rebinding spans frames: StartCapture
 * records the action and Update takes the next key pressed. Update also asks whether the account
 * may see the map editor button.
 */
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

    public Text? UidLabel { get; set; }
    public Button? DiscordButton { get; set; }
    public Button? EmailButton { get; set; }
    public Button? BackButton { get; set; }
    public Text? VersionLabel { get; set; }
    public Dropdown? WindowModeDropdown { get; set; }
    public Dropdown? ResolutionDropdown { get; set; }
    public Toggle? VsyncToggle { get; set; }
    public Dropdown? FpsDropdown { get; set; }
    public Slider? ScaleSlider { get; set; }
    public Text? ScaleLabel { get; set; }
    public Dropdown? QualityDropdown { get; set; }
    public Toggle? BirdsToggle { get; set; }

    /// <summary>The "classic RTS" drag: a plain left drag on the ground draws the selection box.</summary>
    public Toggle? ClassicToggle { get; set; }
    public Toggle? EdgeScrollToggle { get; set; }
    public Toggle? KeepFacingToggle { get; set; }
    public Slider? MasterSlider { get; set; }
    public Slider? MusicSlider { get; set; }
    public Slider? EffectsSlider { get; set; }
    public Toggle? MuteToggle { get; set; }
    public Toggle? QuietToggle { get; set; }
    public Button? ResetKeysButton { get; set; }
    /// <summary>Shown for an operator account only: opens the map editor.</summary>
    public Button? MapEditorButton { get; set; }
    /// <summary>
    /// The user id last asked about. Null makes the next check ask again, and a reply is compared
    /// with it before it is used.
    /// </summary>
    private string? operatorCheckedFor;
    /// <summary>
    /// Whether the canvas was enabled at the previous check, which reveals the frame the settings
    /// open on.
    /// </summary>
    private bool wasShown;
    public Dictionary<BattleAction, Button> KeyButtons { get; } = new();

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
        EmailButton?.OnClick.Subscribe(this, OnTapEmail);
        DiscordButton?.OnClick.Subscribe(this, () => World.Platform.UrlOpener.Open(DiscordUrl));
        BackButton?.OnClick.Subscribe(this, () =>
        {
            // Drops a pending capture, which would otherwise take a key pressed after the screen
            // was left.
            capturing = null;
            MetaUIController.Instance?.SettingsReturn();
        });
        // The chosen index is cast straight to WindowModeSetting, so the order of these names must
        // follow that enum's values.
        WindowModeDropdown?.SetOptions(["Windowed", "Borderless", "Fullscreen"]);
        ResolutionDropdown?.SetOptions(GameSettings.Resolutions.Select(r => $"{r.Width} × {r.Height}"));
        FpsDropdown?.SetOptions(GameSettings.FrameCaps.Select(f => f == 0 ? "No cap" : f.ToString(CultureInfo.InvariantCulture)));
        WindowModeDropdown?.OnValueChanged.Subscribe(this, i => Change(s => s.WindowMode = (WindowModeSetting)i));
        ResolutionDropdown?.OnValueChanged.Subscribe(this, i =>
        {
            // ShowSettings may append an entry for a size outside the list. Its index equals
            // Resolutions.Count, so picking it changes nothing.
            if (i >= 0 && i < GameSettings.Resolutions.Count) Change(s => s.SetResolution(GameSettings.Resolutions[i].Width, GameSettings.Resolutions[i].Height));
        });
        VsyncToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.VSync = on));
        FpsDropdown?.OnValueChanged.Subscribe(this, i =>
        {
            if (i >= 0 && i < GameSettings.FrameCaps.Count) Change(s => s.FrameRateCap = GameSettings.FrameCaps[i]);
        });
        // Sliders work in percent and the settings in fractions: 85 is stored as 0.85, and
        // ShowSettings multiplies by 100 on the way back.
        ScaleSlider?.OnValueChanged.Subscribe(this, v => Change(s => s.InterfaceScale = v / 100f));
        QualityDropdown?.SetOptions(["Low", "Medium", "High"]);
        QualityDropdown?.OnValueChanged.Subscribe(this, i =>
        {
            if (Enum.IsDefined((GraphicsQuality)i)) Change(s => s.Quality = (GraphicsQuality)i);
        });
        BirdsToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.Birds = on));
        ClassicToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.ClassicScheme = on));
        EdgeScrollToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.EdgeScroll = on));
        KeepFacingToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.KeepFacing = on));
        MasterSlider?.OnValueChanged.Subscribe(this, v => Change(s => s.MasterVolume = v / 100f));
        MusicSlider?.OnValueChanged.Subscribe(this, v => Change(s => s.MusicVolume = v / 100f));
        EffectsSlider?.OnValueChanged.Subscribe(this, v => Change(s => s.EffectsVolume = v / 100f));
        MuteToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.Muted = on));
        QuietToggle?.OnValueChanged.Subscribe(this, on => Change(s => s.QuietInBackground = on));
        ResetKeysButton?.OnClick.Subscribe(this, () => Change(s => s.ResetKeys()));
        MapEditorButton?.OnClick.Subscribe(this, () => World.Singletons.Get<Korvas.Game.Ui.Screens.IMapEditorHost>()?.OpenMapEditor());
        // Hidden until CheckOperator receives a positive answer.
        Widgets.Show(MapEditorButton, false);
        foreach (var (action, button) in KeyButtons) button.OnClick.Subscribe(this, () => StartCapture(action));
        ShowSettings();
    }

    public void SetAppVersion()
    {
        if (VersionLabel is not null) VersionLabel.Value = "Version: " + World.Platform.AppInfo.Version;
    }

    public void SetUID(string uid)
    {
        // Nothing is remembered while the label is inactive, so this has to be called once the
        // screen is showing.
        if (UidLabel is not null && UidLabel.SceneObject.ActiveInHierarchy) UidLabel.Value = "User ID: " + uid;
    }

    public void OnTapEmail()
    {
        // A confirmation, not a failure: the plain message style.
        InGameMessagesHelper.Of(World).ShowMessage("Copied", 2);
        World.Platform.Clipboard.Text = SupportAddress;
    }

    public void StartCapture(BattleAction action)
    {
        // One action waits at a time, so tapping a second key button moves the capture to that
        // action.
        capturing = action;
        if (KeyButtons.TryGetValue(action, out var b) && Widgets.Caption(b) is { } t) t.Value = "press a key…";
    }

    /// <summary>Asks the server, each time the settings open, whether the account is an operator account, and shows the editor's entry if so.</summary>
    private void CheckOperator()
    {
        bool shown = MetaUIController.Instance?.SettingsCanvas is { Enabled: true };
        // Opening the screen forgets the last id, so the server is asked again; while it stays
        // open, the same id is not asked about on each frame.
        if (shown && !wasShown) operatorCheckedFor = null;
        wasShown = shown;
        if (MapEditorButton is null || DocumentStoreManager.Instance is not { Uid.Length: > 0 } store || operatorCheckedFor == store.Uid) return;
        // Returns before the id is recorded, so the question is still asked once a host has been
        // registered.
        if (World.Singletons.Get<Korvas.Game.Ui.Screens.IMapEditorHost>() is null) return;
        operatorCheckedFor = store.Uid;
        // Hidden while the answer is pending, so an entry shown for an earlier account does not
        // linger.
        Widgets.Show(MapEditorButton, false);
        _ = Show(store);
        async Task Show(DocumentStoreManager s)
        {
            bool yes = await s.IsOperatorAccount();
            // The reply counts only while the store's current id is the one last asked about.
            if (s.Uid == operatorCheckedFor) Widgets.Show(MapEditorButton, yes);
        }
    }

    protected override void Update()
    {
        CheckOperator();
        if (capturing is not { } action || World.GetSystem<InputSystem>() is not { } input) return;
        foreach (var key in Enum.GetValues<Key>())
        {
            // If several keys go down in one frame, the first in enum order is taken, as the
            // method returns after handling one.
            if (key == Key.None || !input.WasKeyPressed(key)) continue;
            capturing = null;
            // Set for Escape and reserved keys too, so they also count as used up by the capture.
            CaptureEndedFrame = World.Time.FrameCount;
            // Escape cancels the capture rather than binding itself.
            if (key == Key.Escape) ShowSettings();
            else if (GameSettings.IsReserved(key))
            {
                InGameMessagesHelper.Of(World).ShowError("the digits, arrows, Shift, F3 and F11 keep their own use", 2);
                // Puts the bound key's name back in place of the "press a key…" caption.
                ShowSettings();
            }
            else Change(s => s.Bind(action, key));
            return;
        }
    }

    private void Change(Action<GameSettings> edit)
    {
        // Without a store the edit is dropped.
        if (Store is null) return;
        // Editing a clone leaves Store.Current in place until Apply is given the finished
        // settings.
        var s = Store.Current.Clone();
        edit(s);
        Store.Apply(s);
        // An edit can reach past its own widget: ResetKeys changes the key captions, and the scale
        // slider has a separate label.
        ShowSettings();
    }

    /// <summary>Puts the stored settings into the widgets (without raising their change events).</summary>
    public void ShowSettings()
    {
        // Without a store the screen shows the defaults of a new GameSettings.
        var s = Store?.Current ?? new GameSettings();
        WindowModeDropdown?.SetValueWithoutNotify((int)s.WindowMode);
        int res = GameSettings.Resolutions.ToList().FindIndex(r => r.Width == s.Width && r.Height == s.Height);
        if (ResolutionDropdown is not null)
        {
            // A size outside the list gets an entry of its own at the end, and the count test
            // keeps later refreshes from adding more. With 6 listed sizes the new one is index 6,
            // which is Options.Count - 1 below.
            if (res < 0 && ResolutionDropdown.Options.Count == GameSettings.Resolutions.Count)
                ResolutionDropdown.AddOptions([$"{s.Width} × {s.Height}"]);
            ResolutionDropdown.SetValueWithoutNotify(res >= 0 ? res : ResolutionDropdown.Options.Count - 1);
        }
        VsyncToggle?.SetIsOnWithoutNotify(s.VSync);
        int fps = GameSettings.FrameCaps.ToList().IndexOf(s.FrameRateCap);
        // A cap that is not in the list is shown as the second entry; the stored value is not
        // changed by this.
        FpsDropdown?.SetValueWithoutNotify(fps >= 0 ? fps : 1);
        ScaleSlider?.SetValueWithoutNotify(s.InterfaceScale * 100f);
        QualityDropdown?.SetValueWithoutNotify((int)s.Quality);
        BirdsToggle?.SetIsOnWithoutNotify(s.Birds);
        ClassicToggle?.SetIsOnWithoutNotify(s.ClassicScheme);
        EdgeScrollToggle?.SetIsOnWithoutNotify(s.EdgeScroll);
        KeepFacingToggle?.SetIsOnWithoutNotify(s.KeepFacing);
        if (ScaleLabel is not null) ScaleLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0:0}%", s.InterfaceScale * 100f);
        MasterSlider?.SetValueWithoutNotify(s.MasterVolume * 100f);
        MusicSlider?.SetValueWithoutNotify(s.MusicVolume * 100f);
        EffectsSlider?.SetValueWithoutNotify(s.EffectsVolume * 100f);
        MuteToggle?.SetIsOnWithoutNotify(s.Muted);
        QuietToggle?.SetIsOnWithoutNotify(s.QuietInBackground);
        foreach (var (action, button) in KeyButtons)
            if (Widgets.Caption(button) is { } t) t.Value = KeyNames.Of(s.KeyFor(action));
    }
}
