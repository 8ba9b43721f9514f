using Korvas.Engine.Input;

namespace Korvas.Game.Services;

/// <summary>The player's desktop settings. Values are always in range: setters clamp or refuse.</summary>
public sealed class GameSettings
{
    public const int CurrentVersion = 1;
    public const int MinWidth = 640, MinHeight = 360, MaxWidth = 7680, MaxHeight = 4320;
    public const float MinScale = 0.75f, MaxScale = 1.5f;
    public const int MinFps = 30, MaxFps = 360;

    public static IReadOnlyDictionary<BattleAction, Key> DefaultKeys { get; } = new Dictionary<BattleAction, Key>
    {
        [BattleAction.CameraForward] = Key.W,
        [BattleAction.CameraBack] = Key.S,
        [BattleAction.CameraLeft] = Key.A,
        [BattleAction.CameraRight] = Key.D,
        [BattleAction.RaiseShields] = Key.Space,
        [BattleAction.Menu] = Key.Escape,
        [BattleAction.SpeedUp] = Key.Equals,
        [BattleAction.SpeedDown] = Key.Minus,
        [BattleAction.NextSquad] = Key.Tab,
        [BattleAction.BoxSelect] = Key.LeftControl,
        [BattleAction.GapClose] = Key.Z,
        [BattleAction.GapMiddle] = Key.X,
        [BattleAction.GapWide] = Key.C,
        [BattleAction.Columns4] = Key.V,
        [BattleAction.Columns8] = Key.B,
        [BattleAction.Columns16] = Key.N,
        [BattleAction.StopOrders] = Key.H,
        [BattleAction.CameraRotateLeft] = Key.Q,
        [BattleAction.CameraRotateRight] = Key.E,
        [BattleAction.CameraTiltUp] = Key.R,
        [BattleAction.CameraTiltDown] = Key.F,
        [BattleAction.CameraHome] = Key.Home,
    };

    /// <summary>
    /// The name each action is stored under in the settings file. The first ten are the names files
    /// were written with before this map (the actions' own names then), so those files still load.
    /// </summary>
    public static IReadOnlyDictionary<BattleAction, string> ActionNames { get; } = new Dictionary<BattleAction, string>
    {
        [BattleAction.CameraForward] = "CameraForward",
        [BattleAction.CameraBack] = "CameraBack",
        [BattleAction.CameraLeft] = "CameraLeft",
        [BattleAction.CameraRight] = "CameraRight",
        [BattleAction.RaiseShields] = "RaiseShields",
        [BattleAction.Menu] = "Menu",
        [BattleAction.SpeedUp] = "SpeedUp",
        [BattleAction.SpeedDown] = "SpeedDown",
        [BattleAction.NextSquad] = "NextSquad",
        [BattleAction.BoxSelect] = "BoxSelect",
        [BattleAction.GapClose] = "gap_close",
        [BattleAction.GapMiddle] = "gap_middle",
        [BattleAction.GapWide] = "gap_wide",
        [BattleAction.Columns4] = "columns_4",
        [BattleAction.Columns8] = "columns_8",
        [BattleAction.Columns16] = "columns_16",
        [BattleAction.StopOrders] = "stop_orders",
        [BattleAction.CameraRotateLeft] = "camera_rotate_left",
        [BattleAction.CameraRotateRight] = "camera_rotate_right",
        [BattleAction.CameraTiltUp] = "camera_tilt_up",
        [BattleAction.CameraTiltDown] = "camera_tilt_down",
        [BattleAction.CameraHome] = "camera_home",
    };

    /// <summary>Window sizes offered in the settings panel.</summary>
    public static IReadOnlyList<(int Width, int Height)> Resolutions { get; } =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>Frame-rate caps offered; 0 is no cap.</summary>
    public static IReadOnlyList<int> FrameCaps { get; } = [30, 60, 120, 144, 240, 0];

    private readonly Dictionary<BattleAction, Key> keys = new(DefaultKeys);
    private int width = 1280, height = 720, fpsCap = 60;
    private float scale = 1f;

    private float masterVolume = 0.8f, musicVolume = 0.6f, effectsVolume = 0.9f;

    public WindowModeSetting WindowMode { get; set; } = WindowModeSetting.Windowed;
    public bool VSync { get; set; } = true;

    private GraphicsQuality quality = GraphicsQuality.High;

    /// <summary>The battle's extras; a value outside the three is refused.</summary>
    public GraphicsQuality Quality
    {
        get => quality;
        set => quality = Enum.IsDefined(value) ? value : quality;
    }

    /// <summary>Flocks of birds over the battle map (scenery only).</summary>
    public bool Birds { get; set; } = true;

    /// <summary>The stored text of each quality; the settings file keeps these, not enum names.</summary>
    public static IReadOnlyDictionary<GraphicsQuality, string> QualityTexts { get; } = new Dictionary<GraphicsQuality, string>
    {
        [GraphicsQuality.Low] = "low",
        [GraphicsQuality.Medium] = "medium",
        [GraphicsQuality.High] = "high",
    };

    public int Width => width;
    public int Height => height;

    public void SetResolution(int w, int h)
    {
        width = Math.Clamp(w, MinWidth, MaxWidth);
        height = Math.Clamp(h, MinHeight, MaxHeight);
    }

    /// <summary>Frames per second the game waits for; 0 runs uncapped.</summary>
    public int FrameRateCap
    {
        get => fpsCap;
        set => fpsCap = value <= 0 ? 0 : Math.Clamp(value, MinFps, MaxFps);
    }

    public float InterfaceScale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? MathF.Round(Math.Clamp(value, MinScale, MaxScale), 2) : scale;
    }

    /// <summary>Volumes 0..1, kept to two decimals.</summary>
    public float MasterVolume { get => masterVolume; set => masterVolume = Volume(value, masterVolume); }
    public float MusicVolume { get => musicVolume; set => musicVolume = Volume(value, musicVolume); }
    public float EffectsVolume { get => effectsVolume; set => effectsVolume = Volume(value, effectsVolume); }
    public bool Muted { get; set; }

    /// <summary>The game goes quiet while its window is in the background.</summary>
    public bool QuietInBackground { get; set; } = true;

    private static float Volume(float value, float old) => float.IsFinite(value) ? MathF.Round(Math.Clamp(value, 0f, 1f), 2) : old;

    public IReadOnlyDictionary<BattleAction, Key> Keys => keys;

    public Key KeyFor(BattleAction action) => keys.TryGetValue(action, out var k) ? k : Key.None;

    /// <summary>Keys with a fixed meaning: the digits pick squads, the arrows move the camera, Shift and Alt shape orders, F3 and F11 are the window's.</summary>
    public static bool IsReserved(Key key) =>
        key is >= Key.Digit0 and <= Key.Digit9 or Key.Left or Key.Right or Key.Up or Key.Down or Key.F3 or Key.F11
            or Key.LeftShift or Key.RightShift or Key.LeftAlt or Key.RightAlt || !Enum.IsDefined(key);

    /// <summary>The "classic RTS" scheme: a plain left drag on the ground draws the selection box; the touch scheme (off) is the default.</summary>
    public bool ClassicScheme { get; set; }

    /// <summary>The battle camera pans when the pointer rests at the window's edge.</summary>
    public bool EdgeScroll { get; set; }

    /// <summary>Squads sent somewhere keep the facing they have while they walk (as Alt with the click does).</summary>
    public bool KeepFacing { get; set; }

    /// <summary>Binds a key; an action that had the key before loses it (one key, one action). False for a reserved key.</summary>
    public bool Bind(BattleAction action, Key key)
    {
        if (!Enum.IsDefined(action)) throw new ArgumentOutOfRangeException(nameof(action), action, "unknown action");
        if (key != Key.None && IsReserved(key)) return false;
        if (key != Key.None)
            foreach (var other in keys.Where(kv => kv.Value == key && kv.Key != action).Select(kv => kv.Key).ToList())
                keys[other] = Key.None;
        keys[action] = key;
        return true;
    }

    public void ResetKeys()
    {
        keys.Clear();
        foreach (var kv in DefaultKeys) keys[kv.Key] = kv.Value;
    }

    public GameSettings Clone()
    {
        var c = new GameSettings
        {
            WindowMode = WindowMode, VSync = VSync, FrameRateCap = FrameRateCap, InterfaceScale = InterfaceScale, Quality = Quality, Birds = Birds, ClassicScheme = ClassicScheme, EdgeScroll = EdgeScroll, KeepFacing = KeepFacing,
            MasterVolume = MasterVolume, MusicVolume = MusicVolume, EffectsVolume = EffectsVolume, Muted = Muted, QuietInBackground = QuietInBackground,
        };
        c.SetResolution(width, height);
        c.keys.Clear();
        foreach (var kv in keys) c.keys[kv.Key] = kv.Value;
        return c;
    }
}
