/*
 * Builds the battle report screen once and refills it from the last recorded fight whenever it is
 * opened. Build makes the card, the table cells and the chart's dots, and puts a button on the end
 * screen. Update shows that button while ReplayCapture holds a finished recording, Show reads the
 * report and passes it to ShowReport, and WatchReplay gives the recording's path to the replay
 * viewer. A report that cannot be read is an expected case: the screen still opens, blank, with a
 * message.
 */
using System.Globalization;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Replays;
using Korvas.Game.Ui.Kit;
using static Korvas.Game.Ui.Kit.Widgets;
using Color = Korvas.Engine.UI.Color;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// The battle report over the end screen: for each side the squads and men when the battle began and
/// at its end, the kills in melee and with arrows, the squads that gave up, and a chart of both sides'
/// strength over the battle's time; WATCH REPLAY opens the fight's replay. The end screen's BATTLE
/// REPORT button shows once the fight's recording is written.
/// </summary>
public sealed class BattleReportView : Behaviour
{
    public const string ScreenName = "battle report";
    public const float ChartWidth = 900, ChartHeight = 190;

    private static readonly string[] RowTitles = ["Squads at the start / at the end", "Men at the start / at the end", "Kills in melee", "Kills with arrows", "Squads that gave up"];

    /// <summary>
    /// First index is the side, second the table row. The 5 has to match RowTitles and the values
    /// array in ShowReport; a longer array would run past the cells.
    /// </summary>
    private readonly Text[,] cells = new Text[2, 5];
    private readonly Text[] names = new Text[2];
    private readonly Image[] swatches = new Image[2];
    private readonly Image[,] dots = new Image[2, BattleReport.ChartPoints];
    /// <summary>
    /// Filled by Build alone, so the component has to be made through it; Show on a bare component
    /// would fail.
    /// </summary>
    private Text chartScale = null!, chartTime = null!, status = null!;
    private RectTransform chart = null!;
    private MetaUIController meta = null!;

    public Canvas Canvas { get; private set; } = null!;
    public CanvasGroup Group { get; private set; } = null!;

    /// <summary>The end screen's button that opens the report.</summary>
    public Button? OpenButton { get; set; }

    /// <summary>The report shown, once opened.</summary>
    public BattleReport? Report { get; private set; }

    public bool IsOpen => Canvas.Enabled;

    public static BattleReportView? Instance => World.Current?.Singletons.Get<BattleReportView>();

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    public static BattleReportView Build(World world, MetaUIController meta, Func<string, int, (Canvas, CanvasGroup)> screen, RectTransform endButtons)
    {
        using var _ = world.Enter();
        var (c, g) = screen(ScreenName, 40);
        var r = c.RectTransform;
        Image(Fill("dim", r), UiTheme.Dim, raycast: true);
        var card = Box("report card", r, Center, Vector2.Zero, new Vector2(1060, 620), UiTheme.Panel).RectTransform;
        var v = c.SceneObject.AddComponent<BattleReportView>();
        v.meta = meta;
        v.Canvas = c;
        v.Group = g;
        Label("title", card, Top, new Vector2(0, -14), new Vector2(1000, 46), "BATTLE REPORT", 34, UiTheme.Gold, bold: true);
        for (int s = 0; s < 2; s++)
        {
            // Side 0's column starts at 560 and side 1's at 790; the cells below repeat the
            // formula, so change them together.
            float x = 560 + s * 230;
            v.swatches[s] = Box("swatch " + s, card, TopLeft, new Vector2(x, -72), new Vector2(22, 22), UiTheme.Gold, UiTheme.Circle);
            v.names[s] = Label("name " + s, card, TopLeft, new Vector2(x + 28, -66), new Vector2(200, 34), "", 22, UiTheme.Parchment, TextAlignment.MiddleLeft, bold: true);
        }
        for (int row = 0; row < RowTitles.Length; row++)
        {
            // Rows step 36 down; the fifth, at -252 and 32 high, ends at -284, just above the
            // chart title at -298.
            float y = -108 - row * 36;
            Label("row " + row, card, TopLeft, new Vector2(50, y), new Vector2(500, 32), RowTitles[row], 20, UiTheme.Muted, TextAlignment.MiddleLeft);
            for (int s = 0; s < 2; s++)
                v.cells[s, row] = Label($"cell {s} {row}", card, TopLeft, new Vector2(560 + s * 230, y), new Vector2(200, 32), "", 22, UiTheme.Parchment, TextAlignment.MiddleLeft);
        }
        Label("chart title", card, TopLeft, new Vector2(50, -298), new Vector2(500, 28), "Men standing over the battle", 19, UiTheme.Muted, TextAlignment.MiddleLeft);
        v.chart = Box("chart", card, TopLeft, new Vector2(80, -330), new Vector2(ChartWidth, ChartHeight), UiTheme.PanelLight).RectTransform;
        // The dots are made once, ChartPoints for each side, and later only moved, coloured or
        // hidden.
        for (int s = 0; s < 2; s++)
            for (int i = 0; i < BattleReport.ChartPoints; i++)
                v.dots[s, i] = Box($"point {s} {i}", v.chart, BottomLeft, Vector2.Zero, new Vector2(6, 6), UiTheme.Gold);
        v.chartScale = Label("chart scale", card, TopLeft, new Vector2(10, -326), new Vector2(64, 24), "", 16, UiTheme.Muted, TextAlignment.MiddleRight);
        v.chartTime = Label("chart time", card, TopLeft, new Vector2(80, -524), new Vector2(ChartWidth, 24), "", 16, UiTheme.Muted, TextAlignment.MiddleRight);
        v.status = Label("status", card, Bottom, new Vector2(0, 84), new Vector2(1000, 26), "", 18, UiTheme.Gold);
        Button("close", card, BottomLeft, new Vector2(40, 20), new Vector2(220, 60), "CLOSE", v.Hide, UiTheme.ButtonQuiet, 24);
        Button("watch replay", card, BottomRight, new Vector2(-40, 20), new Vector2(300, 60), "WATCH REPLAY", v.WatchReplay, null, 26);
        v.OpenButton = Button("battle report", endButtons, TopRight, new Vector2(-36, -30), new Vector2(260, 56), "BATTLE REPORT", v.Show, UiTheme.ButtonQuiet, 22);
        v.OpenButton.SceneObject.SetActive(false);
        return v;
    }

    // The button waits for the recording's end: until then there is no report to read.
    protected override void Update()
    {
        // A null capture fails the pattern too, and the button hides again whenever either
        // condition stops holding.
        bool ready = ReplayCapture.Of(World) is { LastFinished: true, Recorder: null };
        if (OpenButton is not null && OpenButton.SceneObject.ActiveSelf != ready) OpenButton.SceneObject.SetActive(ready);
    }

    public void Show()
    {
        Report = ReplayCapture.Of(World)?.LastReport();
        status.Value = Report is null ? "The fight's replay cannot be read, so there is no report." : "";
        ShowReport(Report);
        meta.ShowScreen(Canvas, Group, 0.2f);
    }

    public void Hide() => meta.HideScreen(Canvas, Group, 0.1f);

    public void WatchReplay()
    {
        // Without a recording path the press is ignored silently; a missing viewer is told to the
        // player instead.
        if (ReplayCapture.Of(World)?.LastPath is not { } path) return;
        if (World.Singletons.Get<IReplayViewerHost>() is not { } host) { status.Value = "Replays cannot be shown here."; return; }
        // A null answer clears an older message; other text is shown as it is.
        status.Value = host.Watch(path) ?? "";
    }

    private void ShowReport(BattleReport? report)
    {
        var ic = CultureInfo.InvariantCulture;
        for (int s = 0; s < 2; s++)
        {
            var side = report?.Sides[s];
            names[s].Value = report is null ? "" : ReplaysView.SideName(side!.Name, s);
            swatches[s].Color = report is null ? UiTheme.Muted : ArmyColour(s == 0 ? report.Header.Color0 : report.Header.Color1);
            string[] values = side is null ? ["", "", "", "", ""] :
            [
                string.Format(ic, "{0} / {1}", side.SquadsAtStart, side.SquadsAtEnd),
                string.Format(ic, "{0} / {1}", side.MenAtStart, side.MenAtEnd),
                side.KillsMelee.ToString(ic), side.KillsArrows.ToString(ic), side.Surrenders.ToString(ic),
            ];
            for (int row = 0; row < values.Length; row++) cells[s, row].Value = values[row];
        }
        int points = report?.Strength.Count ?? 0;
        // The floor of 1 keeps the height below from dividing by zero when no men were counted.
        int peak = Math.Max(1, report?.PeakStrength ?? 1);
        for (int s = 0; s < 2; s++)
        {
            var colour = report is null ? UiTheme.Muted : ArmyColour(s == 0 ? report.Header.Color0 : report.Header.Color1);
            // Goes over all the dots, not just the report's points, so those left from a longer
            // report are hidden.
            for (int i = 0; i < BattleReport.ChartPoints; i++)
            {
                var dot = dots[s, i];
                bool shown = i < points;
                dot.SceneObject.SetActive(shown);
                if (!shown) continue;
                var p = report!.Strength[i];
                int men = s == 0 ? p.Side0 : p.Side1;
                // Spreads the points evenly over 894, the chart's width less a 6-wide dot: with 4
                // points, i = 1 lands at 298 and i = 3 at 894. A single point is put at 0, since
                // the division would be 0 / 0.
                float x = points == 1 ? 0 : i * (ChartWidth - 6) / (points - 1);
                // Both sides share one peak, so their heights compare: at a peak of 200, 100 men
                // stand at 100 * 184 / 200 = 92.
                dot.RectTransform.AnchoredPosition = new Vector2(x, men * (ChartHeight - 6) / peak);
                dot.Color = colour;
            }
        }
        chartScale.Value = report is null ? "" : peak.ToString(ic);
        // The time is the span from the first sample to the last: samples at 5000 and 65000 give
        // Clock 60000. The points check keeps both indexers off an empty list.
        chartTime.Value = report is null || points == 0 ? "" : "battle " + Korvas.Game.Replays.Replay.Clock(report.Strength[^1].TimeMs - report.Strength[0].TimeMs);
    }

    private static Color ArmyColour(int colour)
    {
        // The header's colour is a plain int, so it is clamped before the cast: -1 becomes 0, and
        // too large a value the last colour.
        var c = SoldierColorList.SoldierColorToColor((SoldierColorList.SoldierColor)Math.Clamp(colour, 0, SoldierColorList.Count - 1));
        return new Color(c.X, c.Y, c.Z, 1);
    }
}
