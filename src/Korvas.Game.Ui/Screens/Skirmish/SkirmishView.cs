/*
 * Builds the bot-fight setup screen in code and keeps the player's choices in a single value,
 * Setup. Build must run first: it sets the controller, canvas and widgets that the other methods
 * use. The arrows and the slider lead through a step or size method to Change, which replaces
 * Setup and has Refresh rewrite the labels and the slider from it. StartFight passes that same
 * Setup to the launcher, so the widgets only display the choices and are not read back at the
 * start.
 */
using System.Globalization;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Ui.Kit;
using static Korvas.Game.Ui.Kit.Widgets;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// The training screen behind the main menu's TRAINING button: the map, both fractions, the battle
/// size (3 to 100 flags a side) and the bot's strength, then START into a fight against the bot.
/// Each choice steps with its arrows; the size also takes the slider.
/// </summary>
public sealed class SkirmishView : Behaviour
{
    public const string ScreenName = "skirmish";

    /// <summary>
    /// Indexed by the numeric value of BotStrength, as is BotHints, so both must follow the enum's
    /// order. The length also sets where StepBot wraps, so a new strength needs an entry in each
    /// array.
    /// </summary>
    private static readonly string[] BotTitles = ["Easy", "Normal", "Hard"];
    private static readonly string[] BotHints =
    [
        "Thinks slowly and never raises shields.",
        "The training bot: goes for the nearest squad.",
        "Hunts your archers and rides round your flanks.",
    ];

    public Canvas Canvas { get; private set; } = null!;
    public CanvasGroup Group { get; private set; } = null!;
    public Button StartButton { get; private set; } = null!;
    public Button BackButton { get; private set; } = null!;

    private MetaUIController meta = null!;
    private Text mapLabel = null!, fractionLabel = null!, enemyLabel = null!, sizeLabel = null!, botLabel = null!, botHint = null!;
    private Slider sizeSlider = null!;

    /// <summary>What START would play.</summary>
    public SkirmishSetup Setup { get; private set; } = SkirmishSetup.Default;

    public bool IsShown => Canvas.Enabled;

    public static SkirmishView? Instance => World.Current?.Singletons.Get<SkirmishView>();

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    /// <param name="screen">Makes a screen canvas (name, order) the screen manager scales.</param>
    public static SkirmishView Build(World world, MetaUIController meta, Func<string, int, (Canvas, CanvasGroup)> screen)
    {
        using var _ = world.Enter();
        var (c, g) = screen(ScreenName, 12);
        var r = c.RectTransform;
        Backdrop(r);
        Image(Fill("dim", r), UiTheme.Dim);
        var card = Box("skirmish card", r, Center, Vector2.Zero, new Vector2(760, 600), UiTheme.Panel).RectTransform;
        var v = c.SceneObject.AddComponent<SkirmishView>();
        v.meta = meta;
        v.Canvas = c;
        v.Group = g;
        Label("title", card, Top, new Vector2(0, -18), new Vector2(700, 50), "TRAINING", 38, UiTheme.Gold, bold: true);
        Label("hint", card, Top, new Vector2(0, -66), new Vector2(700, 28), "A fight against the bot, as you set it up.", 19, UiTheme.Muted);

        // Running vertical offset captured by Row, which lowers it by 62 (52 of row height plus a
        // gap of 10), so rows stack in the order of the calls: -116, -178, -240, -302.
        float y = -116;
        Text Row(string name, string title, Action back, Action forward)
        {
            Label(name + " title", card, TopLeft, new Vector2(50, y), new Vector2(200, 52), title, 24, UiTheme.Parchment, TextAlignment.MiddleLeft);
            Button(name + " back", card, TopLeft, new Vector2(260, y), new Vector2(52, 52), "<", back, UiTheme.ButtonQuiet, 26);
            var label = Label(name + " value", card, TopLeft, new Vector2(322, y), new Vector2(320, 52), "", 26, UiTheme.Gold, bold: true);
            Button(name + " forward", card, TopLeft, new Vector2(652, y), new Vector2(52, 52), ">", forward, UiTheme.ButtonQuiet, 26);
            y -= 62;
            return label;
        }
        v.mapLabel = Row("map", "Map", () => v.StepMap(-1), () => v.StepMap(1));
        v.fractionLabel = Row("fraction", "Your army", () => v.StepFraction(-1, enemy: false), () => v.StepFraction(1, enemy: false));
        v.enemyLabel = Row("enemy", "Enemy army", () => v.StepFraction(-1, enemy: true), () => v.StepFraction(1, enemy: true));
        v.sizeLabel = Row("size", "Flags a side", () => v.SetSize(v.Setup.Size - 1), () => v.SetSize(v.Setup.Size + 1));
        // Row has already moved y on to -364 here, so y + 10 = -354 puts the slider 52 below the
        // size row's offset of -302. The extra 30 taken off afterwards keeps the bot row clear of
        // it.
        v.sizeSlider = SliderBar("size slider", card, TopLeft, new Vector2(322, y + 10), new Vector2(320, 18), SkirmishSetup.MinSize, SkirmishSetup.MaxSize);
        // The slider reports fractions, so they are rounded to whole flags; MathF.Round sends
        // halves to the even number, 12.5 to 12 and 13.5 to 14.
        v.sizeSlider.OnValueChanged.Subscribe(v, f => v.SetSize((int)MathF.Round(f)));
        y -= 30;
        v.botLabel = Row("bot", "Bot", () => v.StepBot(-1), () => v.StepBot(1));
        v.botHint = Label("bot hint", card, TopLeft, new Vector2(260, y + 14), new Vector2(444, 28), "", 18, UiTheme.Muted);

        v.BackButton = Button("back", card, BottomLeft, new Vector2(40, 28), new Vector2(220, 64), "BACK", v.Back, UiTheme.ButtonQuiet, 24);
        v.StartButton = Button("start", card, BottomRight, new Vector2(-40, 28), new Vector2(260, 64), "START", v.StartFight, null, 30);
        // The value labels were created empty; this fills them from the default setup, and must
        // come after all of them are assigned.
        v.Refresh();
        return v;
    }

    /// <summary>Opens the screen over the main menu.</summary>
    public void Show(Canvas? from)
    {
        Refresh();
        meta.ShowOverMenu(Canvas, Group, from);
    }

    public void Back() => meta.ReturnToMenu(Canvas, Group);

    public void StartFight()
    {
        // Checked before hiding, so without a launcher the screen stays open.
        if (GameLauncher.Instance is not { } launcher) return;
        meta.HideScreen(Canvas, Group, 0.1f);
        _ = launcher.StartSkirmish(Setup);
    }

    /// <summary>
    /// Map ids run from 0 to 3 here: stepping back from 0 gives 3, and forward from 3 gives 0.
    /// </summary>
    public void StepMap(int step) => Change(Setup with { MapId = Wrap(Setup.MapId + step, 4) });

    public void StepFraction(int step, bool enemy)
    {
        // The wrapped number is cast straight back to the enum, which relies on its values running
        // from 0 without gaps.
        int count = Enum.GetValues<FightData.Fraction>().Length;
        Change(enemy ? Setup with { EnemyFraction = (FightData.Fraction)Wrap((int)Setup.EnemyFraction + step, count) }
            : Setup with { Fraction = (FightData.Fraction)Wrap((int)Setup.Fraction + step, count) });
    }

    /// <summary>
    /// Clamped where the other choices wrap, so the arrows stop at the smallest and largest size.
    /// </summary>
    public void SetSize(int size) => Change(Setup with { Size = Math.Clamp(size, SkirmishSetup.MinSize, SkirmishSetup.MaxSize) });

    public void StepBot(int step) => Change(Setup with { Bot = (BotStrength)Wrap((int)Setup.Bot + step, BotTitles.Length) });

    private void Change(SkirmishSetup setup)
    {
        Setup = setup;
        Refresh();
    }

    private void Refresh()
    {
        mapLabel.Value = LevelManager.MapNameByID(Setup.MapId);
        fractionLabel.Value = RoomReadyManager.FractionTitle(Setup.Fraction);
        enemyLabel.Value = RoomReadyManager.FractionTitle(Setup.EnemyFraction);
        sizeLabel.Value = Setup.Size.ToString(CultureInfo.InvariantCulture);
        // Set silently because the slider's handler calls SetSize, which would come back here
        // through Change.
        sizeSlider.SetValueWithoutNotify(Setup.Size);
        botLabel.Value = BotTitles[(int)Setup.Bot];
        botHint.Value = BotHints[(int)Setup.Bot];
    }

    /// <summary>
    /// The remainder in C# keeps the sign of the value, hence the added count: for -1 of 4, -1 + 4
    /// = 3. The count must be above zero.
    /// </summary>
    private static int Wrap(int value, int count) => ((value % count) + count) % count;
}
