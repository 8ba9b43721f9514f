using System.Numerics;
using Korvas.Engine;
using Korvas.Net.Protocol;

namespace Korvas.Net;

// Taking a lost link up again. While a fight runs (the session is closed) the server holds a
// dropped player's place; this peer then stops deciding anything, knocks again with the secret of
// its place until the hold runs out, and on its return adopts the server's copy of every object
// (the values, transforms and deaths the peer that held them decided), then carries on.
public sealed partial class NetworkRunner
{
    private readonly Dictionary<int, double> away = new();
    private bool reconnecting;
    private double reconnectUntil;
    private double nextAttemptAt;
    private ShutdownReason lostReason;
    private HashSet<uint>? resyncUnseen;

    /// <summary>True while this peer's link is down and it is trying to take its place again.</summary>
    public bool IsReconnecting => reconnecting;

    /// <summary>Seconds left before the server gives up this peer's place while it is reconnecting.</summary>
    public double ReconnectSecondsLeft => reconnecting ? Math.Max(0, reconnectUntil - World.Time.Time) : 0;

    /// <summary>This peer's way back into its place; null before the join.</summary>
    public RejoinTicket? Ticket { get; private set; }

    /// <summary>How long the server holds a dropped player's place in a running fight (0: not at all).</summary>
    public double HoldSeconds { get; private set; }

    /// <summary>Whether another player is away from the session, and how long his place is still held.</summary>
    public bool IsPlayerAway(PlayerRef player, out double secondsLeft)
    {
        secondsLeft = 0;
        if (!away.TryGetValue(player.PlayerId, out double until)) return false;
        secondsLeft = Math.Max(0, until - World.Time.Time);
        return true;
    }

    public int AwayPlayerCount => away.Count;

    private bool CanReconnect(ShutdownReason why) =>
        GameMode == GameMode.Shared && args is { ReconnectAutomatically: true } && Ticket is not null && HoldSeconds > 0
        && !SessionInfo.IsOpen
        && why is ShutdownReason.Timeout or ShutdownReason.ConnectionFailed or ShutdownReason.ConnectionTimeout
            or ShutdownReason.DisconnectedByServer or ShutdownReason.Error;

    private void BeginReconnect(ShutdownReason why)
    {
        lostReason = why;
        reconnecting = true;
        reconnectUntil = World.Time.Time + HoldSeconds;
        nextAttemptAt = World.Time.Time;
        RetireTransport();
        // What was written while the link was down is not sent: the server's copy wins on return.
        foreach (var obj in dirtyObjects)
        {
            obj.QueuedDirty = false;
            ClearDirty(obj);
        }
        dirtyObjects.Clear();
        reliable.Clear();
        Counters.Reconnects++;
        Warn($"link to the session lost ({why}); taking it up again for {HoldSeconds:0} s");
        Raise(c => c.OnReconnecting(this));
    }

    private void RetireTransport()
    {
        var t = transport;
        transport = null;
        if (t is null) return;
        try { t.Disconnect(); } catch (Exception e) { Warn($"transport disconnect failed: {e.Message}"); }
        if (ReferenceEquals(t, polling)) retired.Add(t);
        else t.Dispose();
    }

    private void KeepReconnecting()
    {
        double now = World.Time.Time;
        if (now > reconnectUntil)
        {
            EndSession(lostReason, fromServer: true);
            return;
        }
        if (transport is not null || now < nextAttemptAt || transportFactory is null) return;
        try
        {
            transport = transportFactory(args!.Region);
            transport.Connect(args.AppVersion);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            Warn($"reconnect attempt failed: {e.Message}");
            AttemptFailed();
        }
    }

    private void AttemptFailed()
    {
        RetireTransport();
        nextAttemptAt = World.Time.Time + 1.0;
    }

    private void SendRejoin(RejoinTicket back)
    {
        scratch.Clear();
        int at = scratch.BeginMessage((byte)MessageType.Rejoin);
        scratch.WriteString(back.SessionName);
        scratch.WriteString(back.Region);
        scratch.WriteBytes(back.Secret);
        scratch.EndMessage(at);
        try { transport?.Send(scratch.Span, NetChannel.ReliableOrdered); }
        catch (Exception e) { Warn($"send failed: {e.Message}"); }
        Counters.BytesSent += scratch.Length;
        scratch.Clear();
    }

    /// <summary>Back in the place: the server's snapshot follows; objects it does not name died while we were away.</summary>
    private bool Resync(PlayerRef local, byte prefix, PlayerRef master, List<PlayerRef> list, bool open, bool visible, int snapshot)
    {
        if (local != LocalPlayer || prefix != idPrefix)
        {
            // Not the place we had: nothing here can be trusted to go on.
            EndSession(lostReason, fromServer: true);
            return true;
        }
        if (master != MasterClient)
        {
            MasterClient = master;
            Raise(c => c.OnMasterClientChanged(this, master));
        }
        var gone = new List<PlayerRef>();
        foreach (var p in players) if (!list.Contains(p) && p != local) gone.Add(p);
        foreach (var p in gone) players.Remove(p);
        foreach (var p in list) if (!p.IsNone && !players.Contains(p)) AddPlayer(p);
        SessionInfo.SetFlags(open, visible);
        SessionInfo.PlayerCount = players.Count;
        resyncUnseen = new HashSet<uint>(objects.Keys);
        snapshotPending = snapshot;
        foreach (var p in gone) Raise(c => c.OnPlayerLeft(this, p));
        if (snapshotPending == 0) SnapshotObjectDone();
        return true;
    }

    private void SnapshotObjectDone()
    {
        if (snapshotPending > 0) snapshotPending--;
        if (snapshotPending != 0) return;
        if (resyncUnseen is null) { Connected(); return; }
        foreach (uint id in resyncUnseen)
            if (objects.TryGetValue(id, out var obj)) LocalDespawn(obj, destroy: true);
        resyncUnseen = null;
        snapshotPending = -1;
        reconnecting = false;
        // The other peers' streams went on without us; take their next batch whatever its number.
        Array.Clear(hasSeq);
        Array.Clear(hasClockOffset);
        foreach (var nt in ownedTransforms) nt.ResetSender();
        lastSendTime = World.Time.Time;
        Raise(c => c.OnReconnected(this));
    }

    /// <summary>An object we already have, as the server has it now: its values, its authority and where it stands.</summary>
    private bool CatchUp(NetworkObject obj, PlayerRef stateAuthority, bool hasState, in TransformState state, Vector3 pos, Quaternion rot, ref NetReader r, int count)
    {
        changedScratch.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!ApplyEntry(ref r, obj, out var changed)) return false;
            if (changed is not null) changedScratch.Add(changed);
        }
        if (!r.AtEnd) return false;
        var notices = changedScratch.ToArray();
        changedScratch.Clear();
        if (hasState)
        {
            pos = TransformCodec.Position(state);
            rot = MathUtil.Yaw(TransformCodec.YawDegrees(state));
        }
        obj.Transform.Position = pos;
        obj.Transform.Rotation = rot;
        if (obj.StateAuthority != stateAuthority)
        {
            obj.StateAuthority = stateAuthority;
            foreach (var b in obj.Behaviours)
            {
                if (b is NetworkTransform nt) nt.AuthorityChanged();
                try { b.StateAuthorityChanged(); }
                catch (Exception e) { World.ReportError(b, e, $"{b.GetType().Name}.StateAuthorityChanged"); }
            }
        }
        if (!obj.HasStateAuthority) SeedTransform(obj, state);
        foreach (var p in notices) p.NotifyChanged();
        SnapshotObjectDone();
        return true;
    }

    private bool OnPlayerAway(ref NetReader r)
    {
        var p = new PlayerRef(r.ReadVarInt());
        int ms = r.ReadVarInt();
        if (r.Failed || !r.AtEnd || p.IsNone || p == LocalPlayer || ms < 0) return false;
        away[p.PlayerId] = World.Time.Time + ms / 1000.0;
        Raise(c => c.OnPlayerAway(this, p, ms / 1000.0));
        return true;
    }

    private bool OnPlayerReturned(ref NetReader r)
    {
        var p = new PlayerRef(r.ReadVarInt());
        if (r.Failed || !r.AtEnd || p.IsNone || p == LocalPlayer) return false;
        away.Remove(p.PlayerId);
        if (p.PlayerId < MaxTrackedPlayers)
        {
            // His stream starts again from its beginning.
            hasSeq[p.PlayerId] = false;
            hasClockOffset[p.PlayerId] = false;
        }
        if (!players.Contains(p)) AddPlayer(p);
        SessionInfo.PlayerCount = players.Count;
        Raise(c => c.OnPlayerReturned(this, p));
        return true;
    }
}
