/*
 * Checks the names and statistics that make a bot pass for a person: loading the nickname list,
 * drawing nicknames and making up fight records. Make builds a seeded world with one manager in
 * it, and the tests call that manager inside World.Run. The random results are checked over many
 * draws, and the fixed seeds keep those draws the same from run to run.
 */
using System.Text.RegularExpressions;
using Korvas.Engine;
using Korvas.Game.Bot;

namespace Korvas.Game.Tests.SinglePlayer;

public class SinglePlayerManagerTests
{
    private static (World World, SinglePlayerManager Manager) Make(int seed, BotNicknames? names)
    {
        var world = new World(new WorldOptions { Seed = seed, ThrowOnError = true, Log = new MemoryLog() });
        var manager = world.Run(() =>
        {
            var o = world.CreateObject("SinglePlayerManager");
            // The object is inactive while the component is added, so NicknameData is already set
            // when the manager becomes active.
            o.SetActive(false);
            var m = o.AddComponent<SinglePlayerManager>();
            m.NicknameData = names;
            o.SetActive(true);
            return m;
        });
        return (world, manager);
    }

    [Fact]
    public void The_authored_nickname_list_loads_and_a_damaged_one_reads_as_empty()
    {
        var names = BotNicknames.LoadDefault(null, out var problem);
        Assert.Null(problem);
        Assert.True(names.Nicknames.Length >= 20);
        Assert.All(names.Nicknames, n => Assert.InRange(n.Length, 1, BotNicknames.MaxNameLength));

        // The random part of the name keeps test runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "korvas-nicks-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Of the four entries only "Ok" is kept. The number, the empty string and the
            // 40-letter name are dropped, which gives the "3 entries" in the problem text.
            File.WriteAllText(path, "{\"nicknames\": [\"Ok\", 5, \"\", \"" + new string('x', 40) + "\"]}");
            Assert.Equal(new[] { "Ok" }, BotNicknames.Load(path, out problem).Nicknames);
            Assert.Contains("3 entries", problem);
            File.WriteAllText(path, "{ not json");
            Assert.Empty(BotNicknames.Load(path, out problem).Nicknames);
            Assert.NotNull(problem);
        }
        finally { File.Delete(path); }
        // The file is deleted by now, so this covers a missing file: it too gives an empty list
        // and does not throw.
        Assert.Empty(BotNicknames.Load(path, out problem).Nicknames);
    }

    [Fact]
    public void No_nicknames_always_give_noname_and_a_list_gives_lords_and_its_names()
    {
        var (empty, noNames) = Make(1, new BotNicknames([]));
        using (empty)
            Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("noname", empty.Run(noNames.GetRandomNick)));

        var (world, manager) = Make(2, new BotNicknames(["Aquila", "Brennus"]));
        using var _ = world;
        var nicks = Enumerable.Range(0, 200).Select(_ => world.Run(manager.GetRandomNick)).ToList();
        var lords = nicks.Where(n => n.StartsWith("Lord", StringComparison.Ordinal)).ToList();
        Assert.All(lords, n => Assert.Matches(new Regex("^Lord[0-9]{7}$"), n));
        // The range is centred on 100, half of the 200 draws, with 30 either way for chance.
        Assert.InRange(lords.Count, 70, 130);
        Assert.Contains("Aquila", nicks);
        Assert.Contains("Brennus", nicks);
        // The two counts must add up to all 200 draws, so no third kind of name, such as "noname",
        // can slip in.
        Assert.Equal(200, lords.Count + nicks.Count(n => n is "Aquila" or "Brennus"));
    }

    [Fact]
    public void Made_up_statistics_never_show_more_wins_than_fights()
    {
        var (world, manager) = Make(3, null);
        using var _ = world;
        var stats = Enumerable.Range(0, 400).Select(_ => world.Run(manager.BotLikeManStat)).ToList();
        Assert.All(stats, s => { Assert.InRange(s.fights, 0, 3); Assert.InRange(s.wins, 0, s.fights); });
        // Shows that the upper limit is really reached, with fights won without a loss and not
        // just zero out of zero.
        Assert.Contains(stats, s => s.wins == s.fights && s.fights > 0);
        // Four different values within 0 to 3 mean that each number of fights turned up.
        Assert.Equal(4, stats.Select(s => s.fights).Distinct().Count());
    }
}
