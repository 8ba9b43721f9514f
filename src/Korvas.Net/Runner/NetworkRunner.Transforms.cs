/*
 * Keeps a sorted list of the transforms this peer owns and a list of those it receives.
 * SendTransforms hands the owned ones to the batch writer. OnTransformBatch drops batches already
 * seen, updates a clock offset for the sender and pushes the decoded states into their transforms.
 * InterpolateTransforms then uses that offset to choose the moment at which to show each remote
 * transform. The per-sender arrays are indexed by player id, so an id outside their range must be
 * refused before they are touched.
 */
using Korvas.Net.Protocol;

namespace Korvas.Net;

// Transform replication: owned transforms go out in batches, received ones are interpolated.
public sealed partial class NetworkRunner
{
    private const int MaxTrackedPlayers = 16;
    private readonly List<NetworkTransform> ownedTransforms = new();
    private readonly List<NetworkTransform> remoteTransforms = new();
    private readonly TransformBatchWriter batchWriter = new();
    private readonly double[] clockOffset = new double[MaxTrackedPlayers];
    private readonly bool[] hasClockOffset = new bool[MaxTrackedPlayers];
    private readonly ushort[] lastSeq = new ushort[MaxTrackedPlayers];
    private readonly uint[] lastParts = new uint[MaxTrackedPlayers];
    private readonly bool[] hasSeq = new bool[MaxTrackedPlayers];
    private Action<NetWriter>? sendSequenced;

    private void ResetTransforms()
    {
        ownedTransforms.Clear();
        remoteTransforms.Clear();
        batchWriter.Reset();
        Array.Clear(hasClockOffset);
        Array.Clear(hasSeq);
    }

    private void TrackTransform(NetworkTransform nt)
    {
        nt.ResetSender();
        if (nt.HasStateAuthority) InsertOwned(nt);
        else if (!remoteTransforms.Contains(nt)) remoteTransforms.Add(nt);
    }

    /// <summary>
    /// Keeps the list in ascending raw id order by walking back from the end: with ids 5 and 9
    /// present, 7 goes in at index 1. It does not look for duplicates, so RetrackTransform untracks
    /// first.
    /// </summary>
    private void InsertOwned(NetworkTransform nt)
    {
        uint id = nt.Object.Id.Raw;
        int i = ownedTransforms.Count;
        while (i > 0 && ownedTransforms[i - 1].Object.Id.Raw > id) i--;
        ownedTransforms.Insert(i, nt);
    }

    private void UntrackTransform(NetworkTransform nt)
    {
        ownedTransforms.Remove(nt);
        remoteTransforms.Remove(nt);
    }

    internal void RetrackTransform(NetworkTransform nt)
    {
        UntrackTransform(nt);
        TrackTransform(nt);
    }

    private void SeedTransform(NetworkObject obj, in TransformState state)
    {
        foreach (var b in obj.Behaviours)
            if (b is NetworkTransform nt) nt.Seed(state);
    }

    private void SendTransforms()
    {
        if (ownedTransforms.Count == 0 || transport is null) return;
        batchWriter.Write(ownedTransforms, (uint)Tick, sendSequenced ??= SendSequenced);
    }

    /// <summary>
    /// Returns false only for malformed data. A stale batch is counted and reported as handled.
    /// </summary>
    private bool OnTransformBatch(ReadOnlySpan<byte> payload)
    {
        var r = new NetReader(payload);
        int sender = r.ReadVarInt();
        if (r.Failed || sender < 0 || sender >= MaxTrackedPlayers) return false;
        var batch = new BatchReader(payload[r.Position..]);
        if (batch.Failed) return false;
        Counters.TransformBatchesReceived++;
        if (hasSeq[sender])
        {
            bool newer = TransformCodec.Newer(batch.Seq, lastSeq[sender]);
            // One sequence can span several parts, each accepted once through its bit in the mask.
            // A part numbered 32 or more has no bit, so it cannot pass this test.
            bool samePart = batch.Seq == lastSeq[sender] && batch.Part < 32 && (lastParts[sender] & (1u << batch.Part)) == 0;
            if (!newer && !samePart) { Counters.StaleTransformBatches++; return true; }
            if (newer) lastParts[sender] = 0;
        }
        hasSeq[sender] = true;
        lastSeq[sender] = batch.Seq;
        if (batch.Part < 32) lastParts[sender] |= 1u << batch.Part;

        double senderTime = batch.Tick * World.Time.FixedDeltaTime;
        double sample = World.Time.Time - senderTime;
        // The smallest sample comes from the least delayed batch, so a lower one is adopted at
        // once and a higher one moves the offset by only 2% of the gap: 0.10 with a sample of 0.15
        // becomes 0.101. A jump of over a second restarts the estimate.
        if (!hasClockOffset[sender] || Math.Abs(sample - clockOffset[sender]) > 1.0)
        {
            clockOffset[sender] = sample;
            hasClockOffset[sender] = true;
        }
        else if (sample < clockOffset[sender]) clockOffset[sender] = sample;
        else clockOffset[sender] += (sample - clockOffset[sender]) * 0.02;

        var owner = new PlayerRef(sender);
        while (batch.Next(out var e))
        {
            // Only the object's current state authority may move it, and never an object this peer
            // controls itself.
            if (!objects.TryGetValue(e.Id, out var obj) || obj.StateAuthority != owner || obj.HasStateAuthority)
            {
                Counters.UnknownObjects++;
                continue;
            }
            var nt = obj.GetBehaviour<NetworkTransform>();
            if (nt is null) { Counters.UnknownObjects++; continue; }
            if (TransformCodec.Apply(ref nt.Received, e, batch.Seq)) nt.Push(senderTime, nt.Received);
        }
        return !batch.Failed;
    }

    private void InterpolateTransforms()
    {
        double now = World.Time.Time;
        foreach (var nt in remoteTransforms)
        {
            int sender = nt.Object.StateAuthority.PlayerId;
            if (sender < 0 || sender >= MaxTrackedPlayers || !hasClockOffset[sender]) continue;
            // Subtracting the offset turns local time into the sender's time, the scale used by
            // Push.
            nt.Interpolate(now - clockOffset[sender] - nt.InterpolationDelay);
        }
    }
}
