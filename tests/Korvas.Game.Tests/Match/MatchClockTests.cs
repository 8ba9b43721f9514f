/*
 * Checks how the pause menu and the speed setting act on the world's clock, by pressing keys
 * through the input fixture and reading ticks, game time, timers and squad positions. The world is
 * stepped in outside seconds, while its ticks and game time show how much of that reached the
 * game. The last test swaps the match singleton for a wrapper that reports two peers, and there
 * the same keys must leave the clock alone.
 */
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Input;
using Korvas.Game.Ui.Battle;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Match;

/// <summary>The pause menu and the game speed on one peer, and the menu that cannot pause against a person.</summary>
public class MatchClockTests
{
    [Fact]
    public void The_pause_menu_stops_the_battle_and_its_timers_and_closing_it_goes_on()
    {
        // Stays in the plan phase, because the first half of the test needs the plan timer still
        // running.
        using var f = new BattleInputFixture(toBattle: false);
        var w = f.World;
        // The plan timer: paused, it shows the same second however long the menu stays open.
        f.Feed.TapKey(w, Key.Escape);
        var hud = w.Run(() => BattleHud.Instance)!;
        Assert.True(hud.IsMenuShown);
        Assert.Equal((BattleHud.PausedTitle, BattleHud.PausedNote), w.Run(() => hud.MenuTexts));
        var plan = w.Run(() => f.Game.Plan.PlanTimer.CountdownTimer);
        long ticks = w.Time.Tick;
        w.Step(5);
        // Five seconds are stepped but not a single tick may pass, so everything driven by ticks
        // stands still together.
        Assert.Equal(ticks, w.Time.Tick);
        Assert.Equal(plan, w.Run(() => f.Game.Plan.PlanTimer.CountdownTimer));
        Assert.Equal(PlayState.PLAN, f.Game.State);
        f.Feed.TapKey(w, Key.Escape);
        w.Step(1);
        // One second at normal speed gives about 60 ticks; 50 leaves room for the frames around
        // the key press.
        Assert.True(w.Time.Tick > ticks + 50);
        Assert.True(w.Run(() => f.Game.Plan.PlanTimer.CountdownTimer) < plan - 0.9f);

        // In the battle: soldiers, arrows and the bot hold still while the menu is open.
        w.Run(() => f.Game.Plan.PlayerReadyToBattle());
        Assert.True(w.StepUntil(() => f.Game.State == PlayState.BATTLE, 4));
        w.Step(3);
        f.Feed.TapKey(w, Key.Escape);
        var squads = w.Run(() => w.FindObjectsOfType<MultiplayerSquadHolder>());
        // ToArray takes the positions now. A lazy query would read them again at the compare and
        // always find them equal.
        var before = w.Run(() => squads.Select(s => s.Transform.Position).ToArray());
        double gameTime = w.Time.GameTime;
        w.Step(3);
        Assert.Equal(before, w.Run(() => squads.Select(s => s.Transform.Position).ToArray()));
        Assert.Equal(gameTime, w.Time.GameTime);
        f.Feed.TapKey(w, Key.Escape);
        w.Step(2);
        // Shows that the squads really were on the move, without which the equality while paused
        // would prove nothing.
        Assert.NotEqual(before, w.Run(() => squads.Select(s => s.Transform.Position).ToArray()));
        Assert.Equal(0, w.ErrorCount);
    }

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 4.0)]
    public void Each_speed_runs_that_many_ticks_and_game_seconds_per_second(int index, double speed)
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        w.Run(() => BattleHud.Instance!.SetSpeed(index));
        // Lets the new speed take effect before the counters are read, so that no tick at the old
        // speed is measured.
        w.Step(0.1);
        long ticks = w.Time.Tick;
        double game = w.Time.GameTime;
        w.Step(2);
        // Two seconds at 60 ticks are 120, times the speed: 60 at half speed and 480 at four
        // times, with two ticks of slack for rounding at the edges.
        Assert.InRange(w.Time.Tick - ticks, 120 * speed - 2, 120 * speed + 2);
        Assert.Equal(2 * speed, w.Time.GameTime - game, 3);
    }

    [Fact]
    public void Speed_keys_step_through_the_speeds_and_the_clock_is_normal_again_once_the_fight_is_left()
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        var clock = w.Run(() => MatchClock.Of(w))!;
        f.Feed.TapKey(w, Key.Equals);
        f.Feed.TapKey(w, Key.Equals);
        // From 1 the first two presses lead to 2 and 4. The third must stay at 4, the highest
        // speed, and not wrap round.
        f.Feed.TapKey(w, Key.Equals);
        Assert.Equal(4f, clock.Speed);
        Assert.Equal(4f, w.Time.Scale);
        f.Feed.TapKey(w, Key.Minus);
        Assert.Equal(2f, w.Time.Scale);
        w.Run(() => BattleHud.Instance!.BattleToMainMenu());
        w.Step(1);
        Assert.Equal(1f, w.Time.Scale);
        // Both values are checked, as the world's scale and the clock's own speed could otherwise
        // drift apart and carry over to the next fight.
        Assert.Equal(1f, clock.Speed);
    }

    [Fact]
    public void Against_a_person_the_menu_does_not_pause_and_says_the_battle_goes_on()
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        // Must be in place before the keys are pressed, since whether the match has a single peer
        // decides what they do.
        w.Run(() => w.Singletons.Set<IBattleMatch>(new TwoPeers(MatchBattleState.Of(w))));
        f.Feed.TapKey(w, Key.Equals);
        f.Feed.TapKey(w, Key.Escape);
        var hud = w.Run(() => BattleHud.Instance)!;
        Assert.True(hud.IsMenuShown);
        Assert.Equal((BattleHud.MenuTitle, BattleHud.RunningNote), w.Run(() => hud.MenuTexts));
        long ticks = w.Time.Tick;
        w.Step(1);
        // One second gives about 60 ticks, so the open menu did not pause. The speed key pressed
        // before it had no effect either, or the count would be near 120.
        Assert.InRange(w.Time.Tick - ticks, 58, 62);
    }

    // The training fight as a fight between two peers would see it.
    private sealed class TwoPeers(IBattleMatch inner) : IBattleMatch
    {
        public bool IsBattlePhase => inner.IsBattlePhase;
        public bool IsPlanOver => inner.IsPlanOver;
        /// <summary>
        /// The one answer that differs; all others are passed on to the running fight, so the test
        /// changes nothing but the number of peers.
        /// </summary>
        public bool IsSinglePeer => false;
        public SoldierColorList.SoldierColor Player0Color => inner.Player0Color;
        public SoldierColorList.SoldierColor Player1Color => inner.Player1Color;
        public SoldierColorList.SoldierColor AIcolor => inner.AIcolor;
        public SoldierColorList.SoldierColor LocalPlayerColor => inner.LocalPlayerColor;
        public void ChangeSquadsCount(int player, int delta) => inner.ChangeSquadsCount(player, delta);
    }
}
