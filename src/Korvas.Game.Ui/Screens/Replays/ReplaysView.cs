/*
 * Shows the recorded fights on a fixed set of row widgets, filled from a list read out of the
 * replay folder. Build creates the widgets once, Reload reads the folder into entries, and Refresh
 * paints the current page onto the rows. Page and Select only change an index and repaint, while
 * starring and deleting change the folder and then reload, so the list follows what is on disk.
 * The status line is shared, and Reload blanks it, so a message about an outcome has to be written
 * after the reload.
 */
using System.Globalization;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Replays;
using Korvas.Game.Ui.Kit;
using static Korvas.Game.Ui.Kit.Widgets;

namespace Korvas.Game.Ui.Screens;

/// <summary>
/// The REPLAYS screen: the recorded fights newest first with their header's facts (date, kind, map,
/// size, fractions, players, result, length), a page at a time; a row is chosen with a click, then
/// watched, starred (kept past the last 50) or deleted; OPEN FOLDER shows the folder itself.
/// </summary>
public sealed class ReplaysView : Behaviour
{
    public const string ScreenName = "replays";
    public const int RowsPerPage = 8;

    /// <summary>
    /// The three row lists run in parallel: index i in each belongs to the same row on screen, and
    /// Refresh relies on that.
    /// </summary>
    private readonly List<Button> rows = new();
    private readonly List<Text> rowTexts = new();
    private readonly List<Image> rowPlates = new();
    /// <summary>
    /// Reload replaces the whole list, so an index or entry taken before a reload may no longer
    /// match afterwards.
    /// </summary>
    private List<ReplayEntry> entries = new();
    private MetaUIController meta = null!;
    private Text status = null!;
    private Text pageLabel = null!;
    private Button starButton = null!;
    /// <summary>
    /// The page counts from 0. The selection is an index into the whole list, not into the page,
    /// and is -1 when nothing is chosen.
    /// </summary>
    private int page, selected = -1;

    public Canvas Canvas { get; private set; } = null!;
    public CanvasGroup Group { get; private set; } = null!;
    public IReadOnlyList<ReplayEntry> Entries => entries;
    public int Selected => selected;
    public string Status => status.Value;

    public static ReplaysView? Instance => World.Current?.Singletons.Get<ReplaysView>();

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    /// <summary>
    /// Looked up on each use and null when the world has no replay capture; the list is then empty
    /// and the folder actions do nothing.
    /// </summary>
    private ReplayFolder? Folder => ReplayCapture.Of(World)?.Folder;

    public static ReplaysView Build(World world, MetaUIController meta, Func<string, int, (Canvas, CanvasGroup)> screen)
    {
        using var _ = world.Enter();
        var (c, g) = screen(ScreenName, 12);
        var r = c.RectTransform;
        Backdrop(r);
        Image(Fill("dim", r), UiTheme.Dim);
        var card = Box("replays card", r, Center, Vector2.Zero, new Vector2(1180, 640), UiTheme.Panel).RectTransform;
        var v = c.SceneObject.AddComponent<ReplaysView>();
        v.meta = meta;
        v.Canvas = c;
        v.Group = g;
        Label("title", card, Top, new Vector2(0, -14), new Vector2(1100, 50), "REPLAYS", 38, UiTheme.Gold, bold: true);
        Label("hint", card, Top, new Vector2(0, -60), new Vector2(1100, 26), $"Every fight is recorded. The last {ReplayFolder.Keep} are kept, and every starred one.", 18, UiTheme.Muted);
        for (int i = 0; i < RowsPerPage; i++)
        {
            // Each click handler needs its own copy: the handlers would all share the loop
            // variable, which has reached RowsPerPage by the time anyone clicks.
            int index = i;
            var row = Rect("row " + i, card, Top, new Vector2(0, -98 - i * 54), new Vector2(1120, 48));
            var plate = Image(row, UiTheme.PanelLight, UiTheme.Rounded, raycast: true);
            var b = row.SceneObject.AddComponent<Button>();
            b.TargetGraphic = plate;
            // The page is read at the click, not when the row is built: row 2 while page is 1
            // selects entry 1 * 8 + 2 = 10.
            b.OnClick.Subscribe(row, () => v.Select(v.page * RowsPerPage + index));
            v.rowTexts.Add(Text(Fill("text", row, 14), "", 19, UiTheme.Parchment, TextAlignment.MiddleLeft));
            v.rows.Add(b);
            v.rowPlates.Add(plate);
        }
        v.status = Label("status", card, Bottom, new Vector2(0, 100), new Vector2(1100, 28), "", 18, UiTheme.Gold);
        Button("previous page", card, BottomLeft, new Vector2(30, 100), new Vector2(52, 40), "<", () => v.Page(-1), UiTheme.ButtonQuiet, 24);
        v.pageLabel = Label("page", card, BottomLeft, new Vector2(86, 100), new Vector2(90, 40), "", 18, UiTheme.Muted);
        Button("next page", card, BottomLeft, new Vector2(180, 100), new Vector2(52, 40), ">", () => v.Page(1), UiTheme.ButtonQuiet, 24);
        Button("back", card, BottomLeft, new Vector2(30, 24), new Vector2(200, 60), "BACK", v.Back, UiTheme.ButtonQuiet, 24);
        Button("open folder", card, BottomLeft, new Vector2(250, 24), new Vector2(220, 60), "OPEN FOLDER", v.OpenFolder, UiTheme.ButtonQuiet, 22);
        Button("delete", card, BottomLeft, new Vector2(490, 24), new Vector2(160, 60), "DELETE", v.DeleteSelected, UiTheme.ButtonQuiet, 22);
        v.starButton = Button("star", card, BottomRight, new Vector2(-290, 24), new Vector2(220, 60), "STAR", v.ToggleStar, UiTheme.ButtonQuiet, 22);
        Button("watch", card, BottomRight, new Vector2(-30, 24), new Vector2(250, 60), "WATCH", v.WatchSelected, null, 28);
        // The list is still empty here, so this first paint hides all the rows and the star button
        // until Reload has read the folder.
        v.Refresh();
        return v;
    }

    /// <summary>Opens the screen over the main menu, the list read afresh.</summary>
    public void Show(Canvas? from)
    {
        Reload();
        meta.ShowOverMenu(Canvas, Group, from);
    }

    public void Back() => meta.ReturnToMenu(Canvas, Group);

    /// <summary>Reads the folder again.</summary>
    public void Reload()
    {
        // Cleared before reading, so that in Refresh a non-empty status can only be the read error
        // set below.
        status.Value = "";
        try { entries = Folder?.List() ?? new(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            entries = new();
            status.Value = "The replay folder cannot be read: " + e.Message;
        }
        // Keeps the position, not the file: with 10 entries and the last one (9) selected,
        // deleting it leaves 9 entries and the selection moves to 8. A selection of -1 becomes 0
        // as soon as there are entries.
        selected = entries.Count > 0 ? Math.Clamp(selected, 0, entries.Count - 1) : -1;
        // The list may have shrunk under the page: going from 9 entries to 8 leaves one page, so
        // page 1 falls back to 0.
        page = Math.Clamp(page, 0, PageCount - 1);
        Refresh();
    }

    /// <summary>
    /// Rounds up: 17 entries give (17 + 7) / 8 = 3 pages. An empty list still counts as one page,
    /// which keeps the upper bound of the clamps at 0 or more and the label at "1 / 1".
    /// </summary>
    private int PageCount => Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);

    /// <summary>
    /// A step past either end stays on the last valid page. The selection does not move with the
    /// page.
    /// </summary>
    public void Page(int step)
    {
        page = Math.Clamp(page + step, 0, PageCount - 1);
        Refresh();
    }

    public void Select(int index)
    {
        if (index < 0 || index >= entries.Count) return;
        selected = index;
        status.Value = "";
        Refresh();
    }

    public void WatchSelected()
    {
        if (selected < 0 || selected >= entries.Count) { status.Value = "Choose a replay first."; return; }
        var e = entries[selected];
        // An entry with a problem never reaches the host; the player gets the reason instead.
        if (e.Problem is not null) { status.Value = e.Problem; return; }
        if (World.Singletons.Get<IReplayViewerHost>() is not { } host) { status.Value = "Replays cannot be shown here."; return; }
        // The host returns null when the viewer opened, which clears the line.
        status.Value = host.Watch(e.Path) ?? "";
    }

    public void ToggleStar()
    {
        if (selected < 0 || selected >= entries.Count || Folder is not { } folder) return;
        var e = entries[selected];
        try { folder.SetStarred(e.FileName, !e.Starred); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            // Reloading comes first because it blanks the status; the other way round the error
            // would be lost.
            Reload();
            status.Value = "The star could not be saved: " + x.Message;
            return;
        }
        Reload();
    }

    public void DeleteSelected()
    {
        if (selected < 0 || selected >= entries.Count || Folder is not { } folder) return;
        // Failure comes back as false, and the list is reread either way. The result is kept in a
        // local because its message can only be written after the reload.
        bool deleted = folder.Delete(entries[selected]);
        Reload();
        status.Value = deleted ? "Deleted." : "The replay could not be deleted.";
    }

    public void OpenFolder()
    {
        if (Folder is not { } folder) return;
        // Does nothing when the folder exists; otherwise it creates it, so there is something to
        // open even before a fight has been recorded.
        try { Directory.CreateDirectory(folder.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { status.Value = e.Message; return; }
        // Without a host nothing opens, but the status line still tells the player where to look.
        if (World.Singletons.Get<IReplayViewerHost>() is { } host) host.OpenFolder(folder.Path);
        status.Value = "The replays are in " + folder.Path;
    }

    private void Refresh()
    {
        for (int i = 0; i < rows.Count; i++)
        {
            // On the last page the spare rows are hidden: with 10 entries and page 1, rows 0 and 1
            // show entries 8 and 9, and rows 2 to 7 are switched off.
            int index = page * RowsPerPage + i;
            bool shown = index < entries.Count;
            rows[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            rowTexts[i].Value = RowText(entries[index]);
            rowPlates[i].Color = index == selected ? UiTheme.ButtonQuiet : UiTheme.PanelLight;
        }
        // Written only when the line is free, so that a read error from Reload is not replaced by
        // the claim that there are no fights.
        if (entries.Count == 0 && status.Value.Length == 0) status.Value = "No fights recorded yet: every fight you play is kept here.";
        pageLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", page + 1, PageCount);
        starButton.SceneObject.SetActive(selected >= 0);
        // The caption names what a press will do, not the present state.
        if (selected >= 0 && selected < entries.Count && Caption(starButton) is { } caption) caption.Value = entries[selected].Starred ? "REMOVE STAR" : "STAR";
    }

    /// <summary>One row of the list: the facts of the header, or why the file cannot be read.</summary>
    public static string RowText(ReplayEntry e)
    {
        var ic = CultureInfo.InvariantCulture;
        string star = e.Starred ? "* " : "";
        string date = e.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", ic);
        // Without a header there are no fight facts, so the row falls back to the date, the file
        // name and the problem.
        if (e.Header is not { } h) return $"{star}{date}   {e.FileName}: {e.Problem}";
        string names = $"{SideName(h.Player0Name, 0)} ({Fraction(h.Fraction0)}) vs {SideName(h.Player1Name, 1)} ({Fraction(h.Fraction1)})";
        return string.Format(ic, "{0}{1}   {2} · {3} · {4} flags   {5}   {6} · {7}", star, date, h.FightKind, h.MapName, h.BattleSize, names,
            ResultText(h), Korvas.Game.Replays.Replay.Clock(h.LengthMs));
    }

    public static string ResultText(ReplayHeader h) => h.Result switch
    {
        ReplayResult.Side0Won => SideName(h.Player0Name, 0) + " won",
        ReplayResult.Side1Won => SideName(h.Player1Name, 1) + " won",
        ReplayResult.Draw => "draw",
        ReplayResult.Abandoned => "left",
        _ => "unfinished",
    };

    /// <summary>
    /// An empty name is replaced by the side counted from 1, so side 0 reads "Side 1".
    /// </summary>
    public static string SideName(string name, int side) => name.Length > 0 ? name : side == 0 ? "Side 1" : "Side 2";

    /// <summary>
    /// The number comes from the replay's header and may match no known fraction; such a value
    /// shows as "?" and is not passed on for a title.
    /// </summary>
    private static string Fraction(int id) => Enum.IsDefined((FightData.Fraction)id) ? RoomReadyManager.FractionTitle((FightData.Fraction)id) : "?";
}
