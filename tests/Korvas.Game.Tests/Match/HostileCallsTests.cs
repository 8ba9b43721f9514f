/*
 * Sends room messages that a peer has no right to send, or whose values are out of range, between
 * two hosted peers and checks that the receiver keeps its state. The table-driven test pairs each
 * call with the peer that must refuse it and a condition that must still hold, then lets the match
 * run on to the plan phase. The other tests cover input that is corrected instead of refused, such
 * as an unknown colour or an odd name, and a false game end. Each test first lets both peers meet,
 * because the messages travel through their managers.
 */
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Tests.Hosting;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Match;

public class HostileCallsTests
{
    /// <summary>
    /// Each row holds a label, the call to send, the peer that must refuse it and a check that its
    /// state did not change. A row must cause exactly one refusal: the test expects the counter to
    /// rise by 1, so a row that sends two bad messages would fail.
    /// </summary>
    public static TheoryData<string, Action<TwoPeerHost>, Func<TwoPeerHost, HostPeer>, Func<TwoPeerHost, bool>> Calls => new()
    {
        {
            "joiner changes the master's fraction",
            h => h.Joiner.Run(() => h.Joiner.Manager!.FractionUpdate(0, 2)),
            h => h.Master,
            h => h.Master.Manager!.Player0Fraction == h.Joiner.Manager!.Player0Fraction
        },
        {
            "fraction that does not exist",
            h => h.Joiner.Run(() => h.Joiner.Manager!.FractionUpdate(1, 7)),
            h => h.Master,
            h => (int)h.Master.Manager!.Player1Fraction < 3
        },
        {
            "the master posing as the joiner",
            h => h.Master.Run(() => h.Master.Manager!.RpcClientToMaster.Invoke("Impostor", 0, "red", [1, 2, 3])),
            h => h.Master,
            h => h.Master.Room.SlotNames[1] == "Brennus"
        },
        {
            "profile with a negative count",
            h => h.Joiner.Run(() => h.Joiner.Manager!.RpcClientToMaster.Invoke("Brennus", 0, "red", [1, -2, 3])),
            h => h.Master,
            h => h.Master.Manager!.Player1Color == SoldierColorList.SoldierColor.Purple
        },
        {
            "battle size above 20",
            h => h.Master.Run(() => h.Master.Manager!.RpcSendGameParams.Invoke([25, 1, 0, 1, 0, 1])),
            h => h.Joiner,
            h => h.Joiner.Manager!.BattleSize == h.Master.Manager!.BattleSize
        },
        {
            "map that does not exist",
            h => h.Master.Run(() => h.Master.Manager!.RpcSendGameParams.Invoke([10, 5, 0, 1, 0, 1])),
            h => h.Joiner,
            h => h.Joiner.Manager!.MapID == h.Master.Manager!.MapID
        },
        {
            "parameters cut short",
            h => h.Master.Run(() => h.Master.Manager!.RpcSendGameParams.Invoke([10, 1])),
            h => h.Joiner,
            h => h.Joiner.Manager!.MapID == h.Master.Manager!.MapID
        },
        {
            "rematch room the master never drew",
            h => h.Master.Run(() => h.Master.Manager!.RpcRematchStartUI.Invoke("../friend/OAKS")),
            h => h.Joiner,
            h => h.Joiner.End.RematchStarts == 0
        },
        {
            "ready outside the plan phase",
            h => h.Joiner.Run(() => h.Joiner.Manager!.GoToBattle()),
            h => h.Master,
            h => !h.Master.Manager!.IsPlayer1ReadyToBattle
        },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_from_the_wrong_peer_or_out_of_range_is_refused_and_counted(string _, Action<TwoPeerHost> send,
        Func<TwoPeerHost, HostPeer> receiver, Func<TwoPeerHost, bool> unchanged)
    {
        using var host = new TwoPeerHost(seed: 5);
        host.Meet(l => l.StartFastFight());
        // Waits for the regular exchange to finish: the joiner has the game parameters and the
        // master has the joiner's name. Without this the checks would compare against values not
        // yet filled in, or a regular message could overwrite the result.
        host.StepUntil(() => host.Joiner.Manager!.BattleSize > 0 && host.Master.Room.SlotNames.ContainsKey(1), 2);
        var at = receiver(host);
        // Read after the setup, so that only what this row's message adds is counted.
        int before = at.Manager!.RefusedMessages;

        send(host);
        host.Step(0.2);

        // An exact count also catches a message that is refused twice or silently dropped without
        // being counted.
        Assert.Equal(before + 1, at.Manager!.RefusedMessages);
        Assert.True(unchanged(host));
        Assert.True(at.Log.Contains("refused"));
        // The match goes on regardless.
        host.StepUntilBoth(PlayState.PLAN, 10);
    }

    [Fact]
    public void An_unknown_colour_name_is_read_as_red_and_the_rest_of_the_message_counts()
    {
        using var host = new TwoPeerHost(seed: 5);
        host.Meet(l => l.StartFastFight());
        host.StepUntil(() => host.Master.Room.SlotNames.ContainsKey(1), 2);
        // Empties the joiner's names, so that an entry for slot 0 at the end can only have arrived
        // after this point, as the master's answer to the message.
        host.Joiner.Room.SlotNames.Clear();

        host.Joiner.Run(() => host.Joiner.Manager!.RpcClientToMaster.Invoke("Ambiorix", 0, "pink", [1, 2, 3]));
        host.Step(0.3);

        var m = host.Master.Manager!;
        Assert.Equal((0, "Ambiorix", SoldierColorList.SoldierColor.Red), (m.RefusedMessages, m.Player1Name, m.Player1Color));
        Assert.Equal("Ambiorix", host.Master.Room.SlotNames[1]);
        // The master answered.
        Assert.Equal("Marcus", host.Joiner.Room.SlotNames[0]);
    }

    /// <summary>
    /// The rows are a name with a text direction mark and a control character inside, a name of
    /// nothing but control characters, and a long name.
    /// </summary>
    [Theory]
    [InlineData("Ambi\u202Erix\u0007")]
    [InlineData("\u0001\u0002")]
    [InlineData("Vercingetorix the Great King of the Arverni and more")]
    public void A_name_in_a_room_message_is_shown_by_the_profiles_rule(string raw)
    {
        using var host = new TwoPeerHost(seed: 5);
        host.Meet(l => l.StartFastFight());
        host.StepUntil(() => host.Master.Room.SlotNames.ContainsKey(1), 2);
        host.Joiner.Run(() => host.Joiner.Manager!.RpcClientToMaster.Invoke(raw, 0, "red", [1, 2, 3]));
        host.Step(0.3);
        string shown = host.Master.Room.SlotNames[1];
        Assert.DoesNotContain(shown, c => char.IsControl(c) || c is '\u202E' or '\u202D' or '\u2066' or '\u2067' or '\u2068');
        // The lower bound of 1 matters for the row of control characters only: after they are
        // removed, something must still be shown in the slot.
        Assert.InRange(shown.Length, 1, Korvas.Backend.Contracts.PlayerNameRule.MaxLength);
    }

    [Fact]
    public void A_joiner_of_the_masters_colour_sees_his_own_slot_in_the_colour_everyone_else_sees()
    {
        // Both peers pick Red. The master keeps it and the joiner is moved to Lightblue, since the
        // two armies have to be told apart.
        using var host = new TwoPeerHost(seed: 5, masterColor: SoldierColorList.SoldierColor.Red, joinerColor: SoldierColorList.SoldierColor.Red);
        // The screens are built before the peers meet, so that they are present while the colours
        // are settled.
        var (ms, js) = (new Korvas.Game.Tests.Screens.ScreenTestWorld(host.Master.World), new Korvas.Game.Tests.Screens.ScreenTestWorld(host.Joiner.World));
        host.Meet(l => l.StartFastFight());
        host.Step(0.5);
        Assert.Equal(SoldierColorList.SoldierColor.Lightblue, host.Master.Manager!.Player1Color);
        Assert.Equal(SoldierColorList.SoldierColor.Lightblue, ms.Screens.Room.Player1.ColorShown);
        // This is the joiner's own screen: it has to follow the settled colour and not the Red of
        // his own profile.
        Assert.Equal(SoldierColorList.SoldierColor.Lightblue, js.Screens.Room.Player1.ColorShown);
        Assert.Equal(SoldierColorList.SoldierColor.Red, js.Screens.Room.Player0.ColorShown);
    }

    [Fact]
    public void A_peer_cannot_declare_the_winner()
    {
        using var host = new TwoPeerHost(seed: 5);
        host.Meet(l => l.StartFastFight());
        host.Joiner.Run(() => host.Joiner.Manager!.RpcGameEnd.Invoke(1));
        host.Step(0.5);
        Assert.Equal((PlayState.LOBBY, PlayState.LOBBY), (host.Master.State, host.Joiner.State));
        // Both lists must be empty, so the false result may not be shown on the sender's side
        // either.
        Assert.Empty(host.Master.End.Results.Concat(host.Joiner.End.Results));
    }
}
