/*
 * Gives the tests a networked object whose own log shows what a peer saw. The constructor builds
 * the networked values and RPCs and hands many of them a callback that adds a line to Events, so a
 * test can check both content and order. The engine hooks keep plain counters and a flag instead.
 * Register has to run on a world before "unit" or "manager" can be created there by name.
 */
using System.Numerics;
using Korvas.Engine;

namespace Korvas.Net.Tests;

/// <summary>A small networked object with one of each kind of member the game uses.</summary>
public sealed class TestUnit : NetworkBehaviour
{
    public readonly Networked<int> Hp;
    public readonly Networked<bool> Shield;
    public readonly Networked<string> Label;
    public readonly Networked<List<int>> Soldiers;
    public readonly Networked<float> Speed;
    public readonly Networked<string> Note;
    public readonly RpcCall<int> Hit;
    public readonly RpcCall<string, Vector3> Say;
    public readonly RpcCall GoToBattle;
    public readonly RpcCall<int> GameEnd;
    public readonly RpcCall<int> Whisper;
    public readonly RpcCall<NetworkId, PlayerRef, int[]> Point;

    public readonly List<string> Events = new();
    public int Ticks;
    public int HpNotices;
    public int SpawnedCalls;
    /// <summary>
    /// Stays null until Despawned runs, which keeps "not despawned yet" apart from "despawned
    /// without state".
    /// </summary>
    public bool? DespawnedHadState;

    public TestUnit()
    {
        // The callback reads the Hp field when it runs, not when it is built, so it must not run
        // before this assignment is done.
        Hp = Networked("hp", 100, () => { HpNotices++; Events.Add($"hp={Hp!.Value}"); });
        Shield = Networked("isShieldRised", false, () => Events.Add($"shield={Shield!.Value}"));
        Label = Networked<string>("label", "", null);
        Soldiers = Networked("soldiers", new List<int>(), () => Events.Add($"soldiers={string.Join(",", Soldiers!.Value)}"));
        Speed = Networked<float>("speed");
        // Starts as null where Label starts as an empty string; the callback logs that a change
        // came, without its value.
        Note = Networked<string>("note", null!, () => Events.Add("note"));
        Hit = Rpc<int>("RPC_Hit", RpcSources.All, RpcTargets.StateAuthority, (d, info) => Events.Add($"hit {d} from {info.Source.PlayerId}"));
        Say = Rpc<string, Vector3>("RPC_Say", RpcSources.StateAuthority, RpcTargets.All, (s, v, info) => Events.Add($"say {s} {v.X} from {info.Source.PlayerId}"));
        GoToBattle = Rpc("RPC_GoToBattle", RpcSources.All, RpcTargets.StateAuthority, info => Events.Add($"go from {info.Source.PlayerId}"));
        GameEnd = Rpc<int>("RPC_GameEnd", RpcSources.StateAuthority, RpcTargets.Proxies, (w, info) => Events.Add($"end {w} from {info.Source.PlayerId}"));
        // The id is logged in hexadecimal, so a raw value of 26 shows as 1A.
        Point = Rpc<NetworkId, PlayerRef, int[]>("RPC_Point", RpcSources.All, RpcTargets.All,
            (id, p, list, info) => Events.Add($"point {id.Raw:X} {p.PlayerId} [{string.Join(",", list)}] from {info.Source.PlayerId}"));
        Whisper = Rpc<int>("RPC_Whisper", RpcSources.All, RpcTargets.Player, (w, info) => Events.Add($"whisper {w} from {info.Source.PlayerId}"));
    }

    public override void Spawned() => SpawnedCalls++;
    public override void FixedUpdateNetwork() => Ticks++;
    public override void Despawned(NetworkRunner runner, bool hasState) => DespawnedHadState = hasState;

    public static void Register(World world)
    {
        world.Templates.Register("unit", w =>
        {
            var o = w.CreateObject("unit");
            o.AddComponent<NetworkObject>();
            o.AddComponent<TestUnit>();
            o.AddComponent<NetworkTransform>();
            return o;
        });
        // Unlike "unit" this has no NetworkTransform and is marked as a master client object, so
        // it can outlive the peer that spawned it and pass to the next master.
        world.Templates.Register("manager", w =>
        {
            var o = w.CreateObject("manager");
            o.AddComponent<NetworkObject>().IsMasterClientObject = true;
            o.AddComponent<TestUnit>();
            return o;
        });
    }
}
