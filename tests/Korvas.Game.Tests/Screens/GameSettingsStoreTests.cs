/*
 * Checks the settings store against real files in a temporary folder, and the settings panel that
 * writes through it. The tests change a clone of the current settings, apply it and open a second
 * store on the same folder to see what reached the disk. Others write damaged or partly wrong
 * files before loading and expect good values to be kept, bad ones replaced and noted in Problems.
 * The panel test clicks, taps keys and moves controls, then reads the file again.
 */
using Korvas.Engine.Input;
using Korvas.Game.Services;
using Korvas.Game.Ui.Screens;

namespace Korvas.Game.Tests.Screens;

public class GameSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a folder of its own
    /// and tests cannot read each other's settings.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvas-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsStoreTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Opens a store on the test's folder and loads it. Without content the disk stays as it is, so
    /// a call after Apply reads back what was saved; with content the file is overwritten before
    /// the load.
    /// </summary>
    private GameSettingsStore Store(string? content = null)
    {
        var s = new GameSettingsStore(dir);
        if (content is not null) File.WriteAllText(s.Path, content);
        s.Load();
        return s;
    }

    [Fact]
    public void Settings_are_saved_whole_and_read_back()
    {
        var store = Store();
        // Changes go to a clone, so the current settings stay as they were until Apply.
        var s = store.Current.Clone();
        s.WindowMode = WindowModeSetting.Borderless;
        s.SetResolution(1920, 1080);
        s.VSync = false;
        s.FrameRateCap = 144;
        s.InterfaceScale = 1.25f;
        s.Bind(BattleAction.Menu, Key.D);
        s.Quality = GraphicsQuality.Medium;
        s.Birds = false;
        (s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Muted, s.QuietInBackground) = (0.5f, 0.25f, 1f, true, false);
        GameSettings? told = null;
        // Apply must raise Changed before it returns, as told is checked right after it.
        store.Changed += x => told = x;
        store.Apply(s);

        Assert.NotNull(told);
        // No temporary file may be left beside the settings once they are saved.
        Assert.False(File.Exists(store.Path + ".tmp"));
        var back = Store().Current;
        Assert.Equal((WindowModeSetting.Borderless, 1920, 1080, false, 144, 1.25f),
            (back.WindowMode, back.Width, back.Height, back.VSync, back.FrameRateCap, back.InterfaceScale));
        Assert.Equal((GraphicsQuality.Medium, false), (back.Quality, back.Birds));
        Assert.Contains("\"graphics_quality\": \"medium\"", File.ReadAllText(store.Path));
        Assert.Equal((0.5f, 0.25f, 1f, true, false), (back.MasterVolume, back.MusicVolume, back.EffectsVolume, back.Muted, back.QuietInBackground));
        // One key, one action: D moved from the camera to the menu.
        Assert.Equal((Key.D, Key.None), (back.KeyFor(BattleAction.Menu), back.KeyFor(BattleAction.CameraRight)));
    }

    [Fact]
    public void Every_action_is_stored_under_its_own_name_and_the_new_choices_read_back()
    {
        // Every action has a stored name, none two; the names written before the map are those of files out there.
        Assert.Equal(Enum.GetValues<BattleAction>().Length, GameSettings.ActionNames.Values.Distinct().Count());
        // Stored names come in two spellings, RaiseShields and gap_close. Changing either would
        // lose the bindings in files already saved.
        Assert.Equal("RaiseShields", GameSettings.ActionNames[BattleAction.RaiseShields]);
        Assert.Equal("gap_close", GameSettings.ActionNames[BattleAction.GapClose]);
        var store = Store();
        var s = store.Current.Clone();
        s.Bind(BattleAction.GapWide, Key.K);
        s.Bind(BattleAction.CameraHome, Key.End);
        (s.EdgeScroll, s.KeepFacing) = (true, true);
        // A key that may not be bound makes Bind return false; it does not throw.
        Assert.False(s.Bind(BattleAction.StopOrders, Key.LeftAlt));
        store.Apply(s);
        var text = File.ReadAllText(store.Path);
        Assert.Contains("\"gap_wide\": \"K\"", text);
        Assert.Contains("\"edge_scroll\": true", text);
        var back = Store().Current;
        Assert.Equal((Key.K, Key.End, true, true), (back.KeyFor(BattleAction.GapWide), back.KeyFor(BattleAction.CameraHome), back.EdgeScroll, back.KeepFacing));
        // The store must accept everything it wrote itself without a complaint.
        Assert.Empty(Store().Problems);
        // A file from before the new actions: its bindings hold, the new actions take their defaults.
        var old = Store("""{ "version": 1, "keys": { "Menu": "P", "NextSquad": "G" } }""");
        // GapClose is not in the file and gets its default, Z. A missing entry is no problem, so
        // the list stays empty.
        Assert.Equal((Key.P, Key.G, Key.Z), (old.Current.KeyFor(BattleAction.Menu), old.Current.KeyFor(BattleAction.NextSquad), old.Current.KeyFor(BattleAction.GapClose)));
        Assert.Empty(old.Problems);
    }

    /// <summary>
    /// The content of the "missing" row is never written; the test goes by the name and makes no
    /// file.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "missing", "" },
        { "not json", "{ window_mode: fullscreen" },
        { "not an object", "[1, 2]" },
        { "binary", "\u0000\u0001\u0002" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_missing_or_damaged_file_reads_as_defaults(string what, string content)
    {
        var store = what == "missing" ? Store() : Store(content);
        var d = new GameSettings();
        var s = store.Current;
        Assert.Equal((d.WindowMode, d.Width, d.Height, d.VSync, d.FrameRateCap, d.InterfaceScale),
            (s.WindowMode, s.Width, s.Height, s.VSync, s.FrameRateCap, s.InterfaceScale));
        Assert.Equal(GameSettings.DefaultKeys, s.Keys);
        // A missing file is normal and noted nowhere, while a damaged one must leave a note.
        Assert.Equal(what == "missing", store.Problems.Count == 0);
        // Text that cannot be parsed is kept under another name, so the player's file is not lost.
        if (what == "not json") Assert.True(File.Exists(store.Path + ".damaged"));
    }

    [Fact]
    public void An_older_or_partly_wrong_file_keeps_what_is_good_and_defaults_the_rest()
    {
        // Nearly every entry is wrong in its own way: wrong type, out of range, unknown name or
        // half missing. One load shows that each is judged alone.
        var store = Store("""
            { "version": 0, "window_mode": "Fullscreen", "vsync": "yes", "fps_cap": 100000,
              "ui_scale": 9, "resolution": { "width": 100 }, "graphics_quality": "Ultra", "birds": 1,
              "sound": { "master": 7, "music": "loud", "effects": 0.333, "mute": 1, "quiet_in_background": false },
              "keys": { "RaiseShields": "Enter", "Fly": "F", "Menu": "NoSuchKey", "CameraLeft": 3, "CameraRight": "Digit1" } }
            """);
        var s = store.Current;
        Assert.Equal(WindowModeSetting.Fullscreen, s.WindowMode);
        Assert.True(s.VSync);
        // A number out of range goes to the nearest limit, 100000 to MaxFps and 9 to MaxScale,
        // while a value of the wrong type, as for vsync, gives way to the default.
        Assert.Equal(GameSettings.MaxFps, s.FrameRateCap);
        Assert.Equal(GameSettings.MaxScale, s.InterfaceScale);
        // The resolution counts only as a pair: a width of 100 without a height gives the default
        // 1280 by 720.
        Assert.Equal((1280, 720), (s.Width, s.Height));
        Assert.Equal(Key.Enter, s.KeyFor(BattleAction.RaiseShields));
        Assert.Equal(GameSettings.DefaultKeys[BattleAction.Menu], s.KeyFor(BattleAction.Menu));
        Assert.Equal(GameSettings.DefaultKeys[BattleAction.CameraLeft], s.KeyFor(BattleAction.CameraLeft));
        // Digit1 is reserved, so the camera keeps D and the refusal is noted.
        Assert.Equal(Key.D, s.KeyFor(BattleAction.CameraRight));
        Assert.Contains(store.Problems, p => p.Contains("Fly"));
        Assert.Contains(store.Problems, p => p.Contains("reserved"));
        Assert.Contains(store.Problems, p => p.Contains("vsync"));
        // Ultra is no known quality and the number 1 is not a true or false value, so both take
        // their defaults.
        Assert.Equal((GraphicsQuality.High, true), (s.Quality, s.Birds));
        Assert.Contains(store.Problems, p => p.Contains("Ultra"));
        Assert.Contains(store.Problems, p => p.Contains("birds"));
        // A volume past the end is the end; one of the wrong kind keeps its default.
        Assert.Equal((1f, new GameSettings().MusicVolume, 0.33f, false, false), (s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Muted, s.QuietInBackground));
        Assert.Contains(store.Problems, p => p.Contains("sound.music"));
        Assert.Contains(store.Problems, p => p.Contains("sound.mute"));
    }

    [Fact]
    public void The_settings_panel_binds_a_pressed_key_and_applies_the_interface_scale_at_once()
    {
        var store = Store();
        // The panel works on the same store object, so store.Current shows its changes in memory
        // and a new Store() shows what it saved.
        using var t = new ScreenTestWorld(settings: store);
        var view = t.Screens.Settings;
        t.World.Run(() => t.Screens.Meta.SettingsShow(null));
        t.World.Step(0.5);

        t.Click(view.KeyButtons[BattleAction.RaiseShields]);
        // Capturing holds the action that waits for a key and is null again once one was taken.
        Assert.Equal(BattleAction.RaiseShields, view.Capturing);
        t.Input.TapKey(t.World, Key.H);
        t.World.Step(0.1);
        Assert.Null(view.Capturing);
        Assert.Equal("H", Korvas.Game.Ui.Kit.Widgets.Caption(view.KeyButtons[BattleAction.RaiseShields])!.Value);
        Assert.Equal(Key.H, Store().Current.KeyFor(BattleAction.RaiseShields));

        // A digit picks squads and cannot be bound; the player is told.
        t.Click(view.KeyButtons[BattleAction.CameraBack]);
        t.Input.TapKey(t.World, Key.Digit2);
        t.World.Step(0.1);
        Assert.Equal(Key.S, store.Current.KeyFor(BattleAction.CameraBack));
        Assert.Contains("keep their own use", t.Screens.Toasts.MessageText!.Value);

        // Escape leaves the binding alone.
        t.Click(view.KeyButtons[BattleAction.CameraForward]);
        t.Input.TapKey(t.World, Key.Escape);
        t.World.Step(0.1);
        Assert.Equal(Key.W, store.Current.KeyFor(BattleAction.CameraForward));
        // Asked through the world, the binding is already the new one, without a restart or a new
        // load.
        Assert.Equal(Key.H, GameSettingsStore.BoundKey(t.World, BattleAction.RaiseShields));
        // The Escape that ended the capture must not close the settings as well.
        Assert.True(t.Screens.Meta.SettingsCanvas!.Enabled);

        // The slider counts in percent, so 90 is a scale of 0.9.
        t.World.Run(() => view.ScaleSlider!.Value = 90);
        t.World.Step(1.0 / 60);
        Assert.Equal(0.9f, store.Current.InterfaceScale);
        Assert.All(t.Screens.Canvases, c => Assert.Equal(0.9f, c.ScaleFactor, 4));
        Assert.Equal("90%", view.ScaleLabel!.Value);
        // Larger than the window can hold, the layout is kept whole: 720 px hold 640 units at most.
        t.World.Run(() => view.ScaleSlider!.Value = 150);
        t.World.Step(1.0 / 60);
        Assert.Equal(1.5f, store.Current.InterfaceScale);
        // 720 / 640 = 1.125. Only the canvases are held back; the stored setting remains 1.5, as
        // asserted above.
        Assert.All(t.Screens.Canvases, c => Assert.Equal(1.125f, c.ScaleFactor, 3));
        // The dropdown's value is the number of the enum member, so its entries must keep the
        // order of the enum. Each change is saved at once, as the new stores below read it from
        // disk.
        t.World.Run(() => view.WindowModeDropdown!.Value = (int)WindowModeSetting.Fullscreen);
        t.World.Run(() => { view.MusicSlider!.Value = 30; view.MuteToggle!.IsOn = true; });
        Assert.Equal((0.3f, true), (Store().Current.MusicVolume, Store().Current.Muted));
        Assert.Equal(WindowModeSetting.Fullscreen, Store().Current.WindowMode);
        t.World.Run(() => view.QualityDropdown!.Value = (int)GraphicsQuality.Low);
        t.World.Run(() => view.BirdsToggle!.IsOn = false);
        Assert.Equal((GraphicsQuality.Low, false), (Store().Current.Quality, Store().Current.Birds));

        // Escape outside a binding goes back to the menu.
        t.Input.TapKey(t.World, Key.Escape);
        t.World.Step(0.5);
        Assert.False(t.Screens.Meta.SettingsCanvas.Enabled);
        Assert.True(t.Screens.Meta.MainMenuCanvas!.Enabled);
    }
}
