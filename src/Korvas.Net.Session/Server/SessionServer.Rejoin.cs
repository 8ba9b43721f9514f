using System.Security.Cryptography;
using Korvas.Net.Protocol;

namespace Korvas.Net.Server;

// Places held for players whose connection dropped in a running fight. While a player is away his
// objects are held in trust by a peer who is present (their state authority), so the fight goes on;
// he proves his return with the secret handed to him at join, never with a player id he names, and
// gets his id, his objects and their authority back. Past the hold he has left, as on a leave.
public sealed partial class SessionServer
{
    internal const int RejoinSecretBytes = 16;

    private readonly List<ServerObject> reassigned = new();

    private void HoldPlace(ServerConnection c, ServerSession s)
    {
        double now = clock();
        s.Held.Add(new HeldPlace(c.PlayerId, c.Prefix, c.Secret, now + options.ReconnectHoldSeconds));
        Counters.PlacesHeld++;
        if (s.Peers.Count == 0) return;
        scratch.Clear();
        scratch.WriteVarInt(c.PlayerId);
        scratch.WriteVarInt((int)Math.Round(options.ReconnectHoldSeconds * 1000));
        Broadcast(s, null, MessageType.PlayerAway, scratch.Span);
        Reassign(s, null);
        AnnounceReassigned(s, null);
    }

    /// <summary>Gives up the places whose hold ran out: those players have left, their objects go with them.</summary>
    private void ExpireHolds(double now)
    {
        List<ServerSession>? empty = null;
        foreach (var s in sessions.Values)
        {
            for (int i = s.Held.Count - 1; i >= 0; i--)
            {
                var h = s.Held[i];
                if (h.Until > now) continue;
                s.Held.RemoveAt(i);
                Counters.HoldsExpired++;
                Gone(s, h);
            }
            if (s.Peers.Count == 0 && s.Held.Count == 0) (empty ??= new()).Add(s);
        }
        if (empty is null) return;
        foreach (var s in empty) sessions.Remove(s.Key);
    }

    private void Gone(ServerSession s, HeldPlace h)
    {
        var gone = new List<uint>();
        foreach (var o in s.Objects.Values)
            if (!o.IsMasterClientObject && o.Id >> 24 == h.Prefix) gone.Add(o.Id);
        foreach (uint id in gone)
        {
            if (s.Objects.Remove(id, out var o)) s.StoredBytes -= o.StoredBytes;
            scratch.Clear();
            scratch.WriteUInt(id);
            Broadcast(s, null, MessageType.Despawn, scratch.Span);
        }
        scratch.Clear();
        scratch.WriteVarInt(h.PlayerId);
        Broadcast(s, null, MessageType.PlayerLeft, scratch.Span);
    }

    private void OnRejoin(ServerConnection c, ReadOnlySpan<byte> payload)
    {
        if (c.Session is not null) { Counters.Replayed++; return; }
        var r = new NetReader(payload);
        string name = r.ReadString(ProtocolLimits.MaxNameBytes);
        string region = r.ReadString(ProtocolLimits.MaxNameBytes);
        var secret = r.ReadBytes(RejoinSecretBytes);
        if (r.Failed || !r.AtEnd || name.Length == 0) { Counters.Malformed++; Refuse(c, ShutdownReason.InvalidArguments); return; }
        if (region.Length == 0) region = options.DefaultRegion;
        HeldPlace? place = null;
        if (!regions.Contains(region) || !sessions.TryGetValue(Key(c.AppVersion, region.ToLowerInvariant(), name), out var s)) s = null;
        else
        {
            foreach (var h in s.Held)
                if (CryptographicOperations.FixedTimeEquals(h.Secret, secret)) { place = h; break; }
        }
        if (place is null || s is null)
        {
            Counters.RejoinsRefused++;
            Refuse(c, ShutdownReason.GameNotFound);
            return;
        }
        s.Held.Remove(place);
        Counters.Rejoins++;
        c.PlayerId = place.PlayerId;
        c.Prefix = place.Prefix;
        c.Session = s;
        c.HasTransformSeq = false;
        // A fresh secret for every entry: one that travelled before proves nothing from now on.
        c.Secret = RandomNumberGenerator.GetBytes(RejoinSecretBytes);
        bool wasAlone = s.Peers.Count == 0;
        s.Peers.Add(c);
        scratch.Clear();
        scratch.WriteVarInt(c.PlayerId);
        Broadcast(s, c, MessageType.PlayerReturned, scratch.Span);
        Reassign(s, c);
        // The snapshot carries each object's owner as it is now and the last transform the trustee sent.
        WriteAccepted(c, s);
        AnnounceReassigned(s, c);
        if (wasAlone)
        {
            // Back in a session everyone else is away from: he holds their places' objects now.
            foreach (var h in s.Held)
            {
                scratch.Clear();
                scratch.WriteVarInt(h.PlayerId);
                scratch.WriteVarInt((int)Math.Max(0, Math.Round((h.Until - clock()) * 1000)));
                Broadcast(s, null, MessageType.PlayerAway, scratch.Span);
            }
        }
    }

    /// <summary>
    /// Gives every object to its rightful owner when he is present (a master's object to the master,
    /// any other to the player whose ids it carries), or else in trust to the master. Changes are
    /// collected in <see cref="reassigned"/> for <see cref="AnnounceReassigned"/>.
    /// </summary>
    private void Reassign(ServerSession s, ServerConnection? returning)
    {
        reassigned.Clear();
        if (s.Peers.Count == 0) return;
        if (s.PeerOf(s.Master) is null)
        {
            int lowest = int.MaxValue;
            foreach (var p in s.Peers) lowest = Math.Min(lowest, p.PlayerId);
            s.Master = lowest;
            scratch.Clear();
            scratch.WriteVarInt(s.Master);
            Broadcast(s, returning, MessageType.MasterChanged, scratch.Span);
        }
        foreach (var o in s.Objects.Values)
        {
            int rightful = o.IsMasterClientObject ? s.Master : PlayerByPrefix(s, (byte)(o.Id >> 24));
            int owner = rightful >= 0 ? rightful : s.Master;
            if (owner == o.Owner) continue;
            o.Owner = owner;
            reassigned.Add(o);
        }
    }

    private void AnnounceReassigned(ServerSession s, ServerConnection? returning)
    {
        foreach (var o in reassigned)
        {
            // The new authority starts its own transform stream.
            o.Transform.Valid = false;
            scratch.Clear();
            scratch.WriteUInt(o.Id);
            scratch.WriteVarInt(o.Owner);
            Broadcast(s, returning, MessageType.AuthorityChanged, scratch.Span);
        }
        reassigned.Clear();
    }

    private static int PlayerByPrefix(ServerSession s, byte prefix)
    {
        foreach (var p in s.Peers) if (p.Prefix == prefix) return p.PlayerId;
        return -1;
    }
}
