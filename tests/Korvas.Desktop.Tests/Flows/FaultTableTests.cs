/*
 * Plays menu and match flows while a proxy between game and server delays, drops or cuts the
 * traffic, and gathers a verdict per row instead of stopping at the first failure. The test runs
 * the general rows a few at a time on shared servers, then the search rows one by one. RunRow
 * gives a row its own proxies and id and passes it to a flow method. That method drives its games
 * through a GameTable, switches the fault on at the step under test, and returns null or a text
 * saying what went wrong. StepUntil bounds the waits, and Covers and GoldIsTheServers hold closing
 * checks the flows share.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Korvas.Desktop.Hosting;
using Korvas.Desktop.Tests.Startup;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Ui.Screens;
using Korvas.Testing.Faults;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Desktop.Tests.Flows;

/// <summary>
/// Every flow under every fault, between real games and the real servers through the fault proxies.
/// For each row: within a bounded game time the player is told, a way out works, no cover stays up,
/// and the gold shown is the server's.
/// </summary>
public sealed class FaultTableTests : IAsyncLifetime
{
    /// <summary>
    /// How long one backend call may take in these games, on the wall clock: a dropped call fails
    /// after it, and a delayed one passes well within it even when a loaded machine makes a fresh
    /// server's first answers slow.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The bound on each step of a row, in game time.</summary>
    private const double GameSecondsBound = 40;

    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so the null! is not
    /// seen by a row.
    /// </summary>
    private RealServers servers = null!;

    public async Task InitializeAsync() => servers = await RealServers.StartAsync();
    public async Task DisposeAsync() => await servers.DisposeAsync();

    /// <summary>
    /// Records compare by value and a row is the key of its verdict, so two equal rows would
    /// overwrite each other's result. Flow and Via are matched as plain text: a new flow needs its
    /// own case in RunRow, or it falls through to Leave, which takes what follows the first nine
    /// characters as a state name.
    /// </summary>
    public sealed record Row(string Flow, string Via, Fault Fault)
    {
        public override string ToString() => $"{Flow} / {Via} {Fault}";
    }

    private static readonly Fault[] HttpFaults = [Fault.Delay, Fault.Drop, Fault.Cut, Fault.Fail5xx, Fault.Stop];
    /// <summary>
    /// Shorter than the HTTP list because UDP has neither a connection to cut nor a status code to
    /// answer with.
    /// </summary>
    private static readonly Fault[] UdpFaults = [Fault.Delay, Fault.Drop, Fault.Stop];

    public static IEnumerable<Row> Rows()
    {
        foreach (var f in HttpFaults) yield return new("start-up", "http", f);
        yield return new("start-up", "ws", Fault.Drop);
        // One document read alone failing or never answered: "get player data" must not stay.
        foreach (var f in new[] { Fault.Drop, Fault.Cut, Fault.Fail5xx }) yield return new("start-up", "gold read", f);
        foreach (var f in HttpFaults) yield return new("daily reward", "http", f);
        foreach (var f in HttpFaults) yield return new("create rating fight", "http", f);
        foreach (var f in HttpFaults) yield return new("remove rating fight", "http", f);
        foreach (var flow in new[] { "friend", "training", "campaign" })
            foreach (var f in UdpFaults) yield return new(flow, "udp", f);
        foreach (var f in HttpFaults) yield return new("join rating fight", "http", f);
        // Here the backend stops just before the fight starts, and Launch expects the fight to
        // open all the same.
        yield return new("training", "http", Fault.Stop);
        // Six states by two faults give twelve rows, such as "leave in PLAN / udp Drop". Delay is
        // left out because Leave expects the match to end, and a slow link does not end it.
        foreach (var state in new[] { "LOBBY", "TRANSITION", "PLAN", "BattleTimer", "BATTLE", "END" })
            foreach (var f in new[] { Fault.Drop, Fault.Stop }) yield return new("leave in " + state, "udp", f);
    }

    /// <summary>Rows that pair two games by the fast search: run one at a time, so no other row's game is met.</summary>
    public static IEnumerable<Row> SearchRows()
    {
        foreach (var f in UdpFaults) yield return new("fast", "udp", f);
        yield return new("fast", "http", Fault.Stop);
        foreach (var f in new[] { Fault.Drop, Fault.Stop }) yield return new("rematch", "udp", f);
    }

    [Fact]
    public async Task Every_flow_under_every_fault_ends_with_a_message_a_way_out_no_cover_and_the_servers_gold()
    {
        var rows = Rows().ToList();
        // Concurrent, because rows on different threads write their verdicts at the same time.
        var results = new ConcurrentDictionary<Row, string>();
        var watch = Stopwatch.StartNew();
        // Rows are independent games on the shared servers: run a few at a time, each on its own thread.
        using var gate = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 2, 2, 8));
        // The tasks are all started at once and queue at the gate, which lets in half the
        // processor count, kept between 2 and 8: 2 rows on 2 or 4 processors, 6 on 12, 8 on 32.
        // Rows block while they step their games, so LongRunning asks for threads outside the
        // pool.
        var tasks = rows.Select(row => Task.Factory.StartNew(() =>
        {
            // The wait stands before the try, so the finally gives back a slot only when one was
            // taken. The catch turns a crash into the row's verdict; without it WhenAll would
            // throw and the other rows' results would go unreported.
            gate.Wait(CancellationToken.None);
            try { results[row] = RunRow(row, servers) ?? "ok"; }
            catch (Exception e) { results[row] = "threw " + e.GetType().Name + ": " + e.Message; }
            finally { gate.Release(); }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        await Task.WhenAll(tasks);
        foreach (var row in SearchRows())
        {
            // Added so that the final check counts these rows too. The tasks above were already
            // built from the list, so nothing is started twice.
            rows.Add(row);
            // Servers of its own: a room left by an earlier row's game stays on a session server until its idle time-out.
            await using var own = await RealServers.StartAsync();
            try { results[row] = await Task.Factory.StartNew(() => RunRow(row, own), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default) ?? "ok"; }
            catch (Exception e) { results[row] = "threw " + e.GetType().Name + ": " + e.Message; }
        }
        // Both loops store a verdict whether the row returns or throws, so the lookup finds an
        // entry for each row; anything but "ok" is listed.
        var failed = rows.Where(r => results[r] != "ok").Select(r => $"{r}: {results[r]}").ToList();
        Assert.True(failed.Count == 0, $"{failed.Count} of {rows.Count} rows failed (in {watch.Elapsed.TotalSeconds:0} s):\n" + string.Join("\n", failed));
    }

    /// <summary>One row; null when it holds, else what went wrong.</summary>
    private static string? RunRow(Row row, RealServers servers)
    {
        // A pair per row keeps its fault away from the other rows, which use the same servers at
        // the same time.
        using var http = new ProxyPair(servers.Servers);
        // Eight hex digits, say 3fa91c07, give names such as "start3fa91c07" for a profile and
        // "L3fa91c07" for a room. Without them, rows on the shared servers would meet in one
        // another's rooms.
        var id = Guid.NewGuid().ToString("N")[..8];
        // Set before the flow makes its game, since StartUp switches its fault on before the first
        // request. The plain "http" and "udp" rows leave both settings alone.
        if (row.Via == "ws") http.Http.WebSocketsOnly = true;
        if (row.Via == "gold read") http.Http.OnlyPath = "/private/gold";
        return row.Flow switch
        {
            "start-up" => StartUp(row, http, id, servers),
            "daily reward" => Daily(row, http, id, servers),
            "create rating fight" => CreateFight(row, http, id, servers),
            "remove rating fight" => RemoveFight(row, http, id, servers),
            "fast" or "friend" or "training" or "campaign" => Launch(row, http, id, servers),
            "join rating fight" => JoinFight(row, http, id, servers),
            "rematch" => Rematch(row, http, id, servers),
            _ => Leave(row, http, id, servers),
        };
    }

    // ---- the flows ----

    private static string? StartUp(Row row, ProxyPair p, string id, RealServers servers)
    {
        // The fault is on before the game exists, so that its very first calls meet it; the other
        // flows sign in on a healthy link first.
        p.Http.Fault = row.Fault;
        using var g = p.Game(servers.Root, "start" + id);
        var table = new GameTable(g.Game);
        if (!StepUntil(table, () => g.Game.Stage is AppLauncher.StartupStage.Running || g.Game.Run(() => g.Game.Game.Launcher.ConnectionErrorVisible)))
            return $"start-up still at {g.Game.Stage} ({g.Game.Game.Launcher.Description})";
        // A slow backend, or one whose WebSockets alone are dropped, must not stop the start-up,
        // so these rows have to reach Running and finish here. The remaining rows must show the
        // error screen with a text and then recover through RETRY.
        if (row.Fault == Fault.Delay || row.Via == "ws")
            return g.Game.Stage == AppLauncher.StartupStage.Running ? Covers(g) : $"ended at {g.Game.Stage}";
        var launcher = g.Game.Game.Launcher;
        if (launcher.LoadingVisible || launcher.ErrorText.Length == 0) return "the error screen has no text or the loading screen stayed";
        if (g.Game.Run(() => g.Game.Game.Screens.Meta.AppStartConnectionErrorCanvas!.Enabled) != true) return "no error screen";
        // The way out: RETRY once the server answers again.
        p.Http.Fault = Fault.None;
        table.Step(0.5);
        g.Click(g.Game.Game.Screens.AppLoading.RetryButton!);
        if (!StepUntil(table, () => g.Game.Stage == AppLauncher.StartupStage.Running)) return $"retry ended at {g.Game.Stage}";
        return Covers(g);
    }

    private static string? Daily(Row row, ProxyPair p, string id, RealServers servers)
    {
        using var g = p.Game(servers.Root, "daily" + id);
        var table = new GameTable(g.Game);
        RealServers.SignIn(table, g.Game);
        var daily = g.Game.Run(() => g.Game.World.Singletons.Require<DailyReward>());
        // The offer has to appear before the fault is switched on, or the row would test the offer
        // and not the collecting.
        if (!StepUntil(table, () => daily.IsShown && daily.CollectButtonVisible)) return "the daily panel was not offered";
        // Kept to show later that a collect without an answer left the displayed gold as it was.
        int before = Gold(g);
        p.Http.Fault = row.Fault;
        g.Game.Run(daily.CollectGold);
        if (!StepUntil(table, () => daily.Status != DailyReward.PanelStatus.None)) return "no verdict: \"asking the treasury...\" stays";
        // A delayed answer is still an answer, so only Success passes here; the faults below must
        // give Fail with the no-answer text.
        if (row.Fault == Fault.Delay) return daily.Status == DailyReward.PanelStatus.Success ? GoldIsTheServers(g, table, p, servers) : $"delayed collect said {daily.StatusText}";
        if (daily.Status != DailyReward.PanelStatus.Fail || daily.StatusText != DailyReward.NoAnswerText) return $"said \"{daily.StatusText}\"";
        if (Gold(g) != before) return "the gold shown changed without the server's word";
        p.Http.Fault = Fault.None;
        if (!StepUntil(table, () => daily.CollectButtonVisible && !daily.WaitingVisible)) return "the collect button did not come back";
        g.Game.Run(daily.CollectGold);
        // Success and Fail are both accepted for the second collect, since what decides the row is
        // whether the gold shown then matches the server's.
        if (!StepUntil(table, () => daily.Status != DailyReward.PanelStatus.None)) return "the second collect had no verdict";
        return GoldIsTheServers(g, table, p, servers);
    }

    private static string? CreateFight(Row row, ProxyPair p, string id, RealServers servers)
    {
        using var g = p.Game(servers.Root, "create" + id);
        var table = new GameTable(g.Game);
        RealServers.SignIn(table, g.Game);
        var dialog = g.Game.Run(() => g.Game.World.Singletons.Require<CreateRatingFight>());
        g.Game.Run(() => { dialog.SetupBeforeShow(); dialog.Show(); });
        p.Http.Fault = row.Fault;
        // Run hands back the call's task while it may still be under way, and the games are then
        // stepped until it completes. A task that never completes is reported as a cover that
        // stays.
        var create = g.Game.Run(dialog.Create);
        if (!StepUntil(table, () => create.IsCompleted)) return "the create call never ended: its cover stays";
        if (dialog.LoadingVisible) return "the create dialog's cover stayed";
        p.Http.Fault = Fault.None;
        if (row.Fault != Fault.Delay)
        {
            // Either text counts as telling the player: that no answer came, or that the creation
            // was refused.
            if (!g.Told(FunctionsManager.NoAnswerMessage) && !g.Told(FunctionsManager.CreateRefusedMessage)) return "the player was not told";
            // With the dialog closed there is nothing left to retry, so the row goes straight to
            // the closing checks. If it is still open, a second try on the healed link must end
            // and take its cover down.
            if (!dialog.Visible) return Covers(g) ?? GoldIsTheServers(g, table, p, servers);
            var again = g.Game.Run(dialog.Create);
            if (!StepUntil(table, () => again.IsCompleted) || dialog.LoadingVisible) return "the second try never ended";
        }
        return Covers(g) ?? GoldIsTheServers(g, table, p, servers);
    }

    private static string? RemoveFight(Row row, ProxyPair p, string id, RealServers servers)
    {
        using var g = p.Game(servers.Root, "remove" + id);
        var table = new GameTable(g.Game);
        RealServers.SignIn(table, g.Game);
        var board = g.Game.Run(() => g.Game.World.Singletons.Require<RatingListController>());
        var dialog = g.Game.Run(() => g.Game.World.Singletons.Require<CreateRatingFight>());
        g.Game.Run(() => { dialog.SetupBeforeShow(); dialog.Show(); });
        var create = g.Game.Run(dialog.Create);
        // Both conditions are needed before the fault: the create call has ended, and the board
        // knows the id of the player's own fight, which is what the next step removes.
        if (!StepUntil(table, () => create.IsCompleted && board.OwnGameID.Length > 0)) return "the own fight never reached the board";
        p.Http.Fault = row.Fault;
        var remove = g.Game.Run(board.RemoveOwnFight);
        if (!StepUntil(table, () => remove.IsCompleted)) return "the remove call never ended";
        if (board.OwnGameLoading) return "the remove indicator stayed";
        p.Http.Fault = Fault.None;
        // Under Delay the removal may succeed without a word, so a message is required only for
        // the other faults.
        if (row.Fault != Fault.Delay && !g.Told(FunctionsManager.NoAnswerMessage)) return "the player was not told";
        return Covers(g) ?? GoldIsTheServers(g, table, p, servers);
    }

    private static string? JoinFight(Row row, ProxyPair p, string id, RealServers servers)
    {
        // The creator gets a pair of its own, on which no fault is set, so that only the guest's
        // link suffers.
        using var creatorLink = new ProxyPair(servers.Servers);
        using var creator = creatorLink.Game(servers.Root, "owner" + id);
        using var g = p.Game(servers.Root, "guest" + id);
        var table = new GameTable(creator.Game, g.Game);
        RealServers.SignIn(table, creator.Game, g.Game);
        var dialog = creator.Game.Run(() => creator.Game.World.Singletons.Require<CreateRatingFight>());
        creator.Game.Run(() => { dialog.SetupBeforeShow(); dialog.Show(); });
        var create = creator.Game.Run(dialog.Create);
        var board = g.Game.Run(() => g.Game.World.Singletons.Require<RatingListController>());
        string owner = creator.Game.Uid;
        // Looks the row up afresh on each call, so a board that rebuilds its list is no trouble.
        // Matching by the creator's id matters because other rows put their fights up on the same
        // servers at the same time.
        RatingRow? Row() => g.Game.Run(() => board.ActiveFights.FirstOrDefault(r => r.Model.CreatorUID == owner));
        if (!StepUntil(table, () => create.IsCompleted && Row() is { StartButtonClickable: true })) return "the guest's board never showed the fight";
        p.Http.Fault = row.Fault;
        g.Game.Run(() => Row()!.JoinFight());
        bool InRoom() => g.Game.Manager is not null;
        if (!StepUntil(table, () => InRoom() || g.ToldAnything)) return "joining neither entered nor told";
        if (board.LoadingViewVisible) return "the board's loading cover stayed";
        // When the backend does not answer properly, the guest has to be told and kept out;
        // entering is allowed only under Delay.
        if (row.Fault != Fault.Delay && InRoom()) return "a join whose check failed entered the room";
        return Covers(g) ?? GoldIsTheServers(g, table, p, servers);
    }

    private static string? Rematch(Row row, ProxyPair p, string id, RealServers servers)
    {
        using var a = p.Game(servers.Root, "ra" + id);
        using var b = p.Game(servers.Root, "rb" + id);
        var table = new GameTable(a.Game, b.Game);
        RealServers.SignIn(table, a.Game, b.Game);
        a.Game.Start(l => l.StartFastFight());
        // The second game starts searching only once the first sits in a room, so there is a room
        // for it to find.
        if (!StepUntil(table, () => a.Game.Players == 1)) return "the first never got a room";
        b.Game.Start(l => l.StartFastFight());
        if (!StepUntil(table, () => a.Game.Players == 2 && b.Game.Players == 2)) return "they never met";
        if (!StepUntil(table, () => a.Game.State == PlayState.PLAN && b.Game.State == PlayState.PLAN)) return "no plan phase";
        a.Game.Run(() => PlanStateController.Instance!.PlayerReadyToBattle());
        b.Game.Run(() => PlanStateController.Instance!.PlayerReadyToBattle());
        // The order of the conditions matters: LoseAll acts on the game, and && keeps it from
        // running until both sides are in BATTLE. It is tried again each frame until it returns
        // more than zero, and then StepUntil stops.
        if (!StepUntil(table, () => a.Game.State == PlayState.BATTLE && b.Game.State == PlayState.BATTLE && b.Game.LoseAll() > 0)) return "no battle";
        if (!StepUntil(table, () => a.Game.State == PlayState.END && b.Game.State == PlayState.END)) return "no end";
        a.Game.Run(() => MainGameManager.Instance!.TapRematchButton());
        b.Game.Run(() => MainGameManager.Instance!.TapRematchButton());
        if (!StepUntil(table, () => a.Game.End.RematchStarts > 0 && b.Game.End.RematchStarts > 0)) return "the rematch never started";
        // The fault waits until both games have begun the rematch, so it strikes the new
        // connection and not the finished match.
        p.Udp.Fault = row.Fault;
        foreach (var g in new[] { a, b })
        {
            var loading = g.Game.Game.Screens.RoomLoading;
            bool Failed() => g.Game.Run(() => loading.StatusCaption!.Value == "FAILED" && g.Game.Game.Screens.Meta.RoomLoadingCanvas!.Enabled);
            bool Menu() => g.Game.Run(() => g.Game.Game.Screens.Meta.MainMenuCanvas!.Enabled) && g.Game.Manager is null && g.ToldAnything;
            // Two endings pass: the connecting screen saying FAILED, whose back button must then
            // lead to the menu, or a menu already open with a message given. The doubled bound
            // allows 80 seconds of game time.
            if (!StepUntil(table, () => Failed() || Menu(), GameSecondsBound * 2)) return $"{g.Game.World.Name}'s rematch stays in {g.Game.State}";
            if (Failed())
            {
                g.Click(loading.ErrorButton!);
                if (!StepUntil(table, () => g.Game.Run(() => g.Game.Game.Screens.Meta.MainMenuCanvas!.Enabled))) return "the back button did not lead to the menu";
            }
        }
        return Covers(a) ?? Covers(b);
    }

    private static string? Launch(Row row, ProxyPair p, string id, RealServers servers)
    {
        using var g = p.Game(servers.Root, row.Flow + id);
        var table = new GameTable(g.Game);
        RealServers.SignIn(table, g.Game);
        if (row.Via == "udp") p.Udp.Fault = row.Fault;
        else p.Http.Fault = row.Fault;
        bool started = g.Game.Run(() => row.Flow == "friend" ? g.Game.Game.StartFightFromMenu("friend:F" + id) : g.Game.Game.StartFightFromMenu(row.Flow));
        if (!started) return "the menu did not start the fight";
        var loading = g.Game.Game.Screens.RoomLoading;
        bool Failed() => g.Game.Run(() => loading.StatusCaption!.Value == "FAILED" && g.Game.Game.Screens.Meta.RoomLoadingCanvas!.Enabled);
        // The comparison relies on the order of PlayState, with PLAN and what follows it counting
        // as in the room. Before PLAN, the room's own canvas has to be up.
        bool InRoom() => g.Game.Manager is not null && (g.Game.State >= PlayState.PLAN || g.Game.Run(() => g.Game.Game.Screens.Meta.RoomCanvas!.Enabled));
        if (!StepUntil(table, () => Failed() || InRoom())) return $"neither failed nor in the room: \"{g.Game.Run(() => loading.StatusCaption!.Value)}\" stays; {g.Game.LastLines(12)}";
        bool singlePeer = row.Flow is "training" or "campaign";
        // These rows must get a room in spite of the fault: "training / udp Drop" because it is
        // played by a single peer, "fast / http Stop" because only the backend is gone, and
        // "friend / udp Delay" because the link is merely slow. "friend / udp Drop" goes on to the
        // checks for a failed connection.
        if (row.Fault == Fault.Delay || singlePeer || row.Via == "http")
        {
            if (!InRoom()) return "a fight the fault should not stop failed: " + g.Game.Run(() => loading.StatusDescription!.Value);
            return null;
        }
        if (!Failed()) return "a fight with no session server got a room";
        if (g.Game.Run(() => loading.StatusDescription!.Value).Length == 0) return "FAILED without a text";
        // A spinner still turning beside FAILED would tell the player that the game is still
        // trying.
        if (g.Game.Run(() => loading.Animator!.IsEnabled)) return "the spinner still turns";
        g.Click(loading.ErrorButton!);
        if (!StepUntil(table, () => g.Game.Run(() => g.Game.Game.Screens.Meta.MainMenuCanvas!.Enabled && !g.Game.Game.Screens.Meta.RoomLoadingCanvas!.Enabled)))
            return "the back button did not lead to the menu";
        return Covers(g);
    }

    private static string? Leave(Row row, ProxyPair p, string id, RealServers servers)
    {
        // "leave in BattleTimer" gives "BattleTimer"; the text is compared with the names used in
        // Rows.
        string state = row.Flow["leave in ".Length..];
        using var a = p.Game(servers.Root, "la" + id);
        using var b = p.Game(servers.Root, "lb" + id);
        var table = new GameTable(a.Game, b.Game);
        RealServers.SignIn(table, a.Game, b.Game);
        string room = "L" + id;
        a.Game.Start(l => l.PlayWithFriend(room));
        if (!StepUntil(table, () => a.Game.Players == 1)) return "the first never got a room";
        b.Game.Start(l => l.PlayWithFriend(room));
        if (!StepUntil(table, () => a.Game.Players == 2 && b.Game.Players == 2)) return "they never met";
        if (state == "TRANSITION")
        {
            // The map comes up: the fault strikes as soon as either game is loading it.
            if (!StepUntil(table, () => a.Game.State >= PlayState.TRANSITION || b.Game.State >= PlayState.TRANSITION)) return "no map loaded";
        }
        else if (state != "LOBBY")
        {
            if (!StepUntil(table, () => a.Game.State == PlayState.PLAN && b.Game.State == PlayState.PLAN)) return "no plan phase";
            if (state != "PLAN")
            {
                a.Game.Run(() => PlanStateController.Instance!.PlayerReadyToBattle());
                b.Game.Run(() => PlanStateController.Instance!.PlayerReadyToBattle());
                // END takes the BATTLE branch as well, because the match has to be fought before
                // it can be lost below.
                var until = state == "BattleTimer" ? PlayState.BattleTimer : PlayState.BATTLE;
                if (!StepUntil(table, () => a.Game.State == until && b.Game.State == until)) return $"no {until}";
            }
            if (state == "END")
            {
                // LoseAll is called each frame until it reports a loss; the second condition ends
                // the wait if the match is over already.
                if (!StepUntil(table, () => b.Game.LoseAll() > 0 || a.Game.State == PlayState.END)) return "no squads to lose";
                if (!StepUntil(table, () => a.Game.State == PlayState.END && b.Game.State == PlayState.END)) return "no end";
            }
        }
        p.Udp.Fault = row.Fault;
        foreach (var g in new[] { a, b })
        {
            // && binds tighter than ||, so a game is out when it is back in the menu with no match
            // manager, or when its end screen has a result.
            bool Out() => g.Game.Run(() => g.Game.Game.Screens.Meta.MainMenuCanvas!.Enabled) && g.Game.Manager is null
                || g.Game.End.Results.Count > 0;
            // The table steps both games during either wait, so the second has been reacting to
            // the fault while the first was checked.
            if (!StepUntil(table, Out, GameSecondsBound * 2)) return $"{g.Game.World.Name} stays in {g.Game.State}";
            // Told by a toast, or by the end screen (the other side fled).
            if (!g.ToldAnything && g.Game.End.Results.Count == 0) return $"{g.Game.World.Name} was not told: {g.Game.LastLines(6)}";
        }
        return Covers(a) ?? Covers(b);
    }

    // ---- what every row checks ----

    /// <summary>Null when no loading cover is still up on this game (after the screens' short fades).</summary>
    private static string? Covers(PlayerGame g)
    {
        // Steps this game's world alone and not the table, so in a row with two games the other
        // one stands still.
        for (int i = 0; i < 30; i++) g.Game.World.Frame(GameTable.FrameSeconds);
        return CoversNow(g);
    }

    /// <summary>
    /// Gives the first cover found, or null. Get is matched with a pattern that is false for null,
    /// so a panel that does not exist counts as no cover.
    /// </summary>
    private static string? CoversNow(PlayerGame g) => g.Game.Run(() =>
    {
        var s = g.Game.Game.Screens;
        if (s.Meta.LoadingAppCanvas!.Enabled) return "the start-up loading screen stays";
        // A screen that says FAILED with its spinner stopped is a message and not a cover, and
        // once a match manager exists the connection has been made.
        if (s.Meta.RoomLoadingCanvas!.Enabled && s.RoomLoading.Animator!.IsEnabled && MainGameManager.Instance is null) return "the connecting screen stays";
        var daily = g.Game.World.Singletons.Get<DailyReward>();
        if (daily is { WaitingVisible: true, Status: DailyReward.PanelStatus.None }) return "\"asking the treasury...\" stays";
        if (g.Game.World.Singletons.Get<CreateRatingFight>() is { LoadingVisible: true }) return "the create dialog's cover stays";
        if (g.Game.World.Singletons.Get<RatingListController>() is { OwnGameLoading: true }) return "the remove indicator stays";
        return null;
    });

    private static int Gold(PlayerGame g) => g.Game.Run(() => g.Game.World.Singletons.Require<PlayerGold>().CurrentGold);

    /// <summary>Null when the gold the game shows comes to be what the server holds, by the game's own reads and listeners.</summary>
    private static string? GoldIsTheServers(PlayerGame g, GameTable table, ProxyPair p, RealServers servers)
    {
        // The link is healed first, so the game can still catch up on a change it missed. The
        // server's figure is read once, directly from the store and past the proxy.
        p.Http.Fault = Fault.None;
        string path = $"users/{g.Game.Uid}/private/gold";
        var doc = servers.Servers.Hosted!.Backend.Store.ReadAsync(r => r.GetDocumentAsync(path)).GetAwaiter().GetResult();
        // A missing gold field becomes -1, which then shows up in the failure text.
        long held = doc.Get("gold")?.AsInteger() ?? -1;
        if (StepUntil(table, () => Gold(g) == held)) return null;
        return $"the game shows {Gold(g)} gold, the server holds {held}";
    }

    /// <summary>
    /// Steps until the condition holds within the bound of game time (and a generous real-time stop).
    /// A call's time-out runs on the wall clock however fast the games step, so the wait lasts at
    /// least two call time-outs of real time.
    /// </summary>
    private static bool StepUntil(GameTable table, Func<bool> condition, double gameSeconds = GameSecondsBound)
    {
        var watch = Stopwatch.StartNew();
        double atLeast = 2 * CallTimeout.TotalSeconds;
        // If 40 game seconds pass in 2 real ones, the loop still runs on to 20 real seconds, twice
        // the 10-second call time-out. On a slow machine 90 real seconds end it, however little
        // game time has passed. The condition is tested before each frame, so one that already
        // holds costs no step.
        for (double t = 0; (t < gameSeconds || watch.Elapsed.TotalSeconds < atLeast) && watch.Elapsed.TotalSeconds < 90; t += GameTable.FrameSeconds)
        {
            if (condition()) return true;
            table.Frame();
        }
        // The last frame may have made the condition true after its last test in the loop.
        return condition();
    }

    /// <summary>A game with its test pointer and what its toast line said.</summary>
    private sealed class PlayerGame : IDisposable
    {
        /// <summary>
        /// Texts are only added, so a toast that has already left the screen still counts as told.
        /// Each access locks the list.
        /// </summary>
        private readonly List<string> told = new();

        public PlayerGame(HeadlessGame game)
        {
            Game = game;
            Pointer = new TestInputFeed();
            game.World.AddSystem(new InputSystem(Pointer));
            game.Run(() =>
            {
                var messages = InGameMessagesHelper.Of(game.World);
                // Current may be null when the line changes, and such a change is not recorded.
                messages.Changed.Subscribe(null, () => { if (messages.Current is { } t) lock (told) told.Add(t.Text); });
            });
        }

        public HeadlessGame Game { get; }
        public TestInputFeed Pointer { get; }
        public bool ToldAnything { get { lock (told) return told.Count > 0; } }
        public bool Told(string text) { lock (told) return told.Contains(text); }

        public void Click(Korvas.Engine.UI.Selectable target) => LeavingTests.Click(Game, Pointer, target);

        public void Dispose() => Game.Dispose();
    }

    /// <summary>A fault proxy for the backend (HTTP and WebSocket) and one for the session server (UDP), and games behind them.</summary>
    private sealed class ProxyPair(GameServers real) : IDisposable
    {
        // Slowed, not broken: a delay within the games' call time-out, and a round trip the session
        // server's time-outs allow (the table steps game time faster than real time).
        public HttpFaultProxy Http { get; } = new(real.Backend) { Delay = TimeSpan.FromSeconds(0.8) };
        public UdpFaultProxy Udp { get; } = new(real.SessionHost, real.SessionPort) { Delay = TimeSpan.FromMilliseconds(40) };

        /// <summary>
        /// The game is given the proxies' addresses in place of the real ones, so its traffic
        /// passes through them. The caller owns the game and disposes it.
        /// </summary>
        public PlayerGame Game(string root, string profile) =>
            new(new HeadlessGame(root, profile, new GameServers(Http.Address, "127.0.0.1", Udp.Port, ServerRole.Joined), CallTimeout));

        /// <summary>
        /// The flows' using declarations dispose the games before their proxies, so no game
        /// outlives the link it talks through.
        /// </summary>
        public void Dispose()
        {
            Http.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Udp.Dispose();
        }
    }
}
