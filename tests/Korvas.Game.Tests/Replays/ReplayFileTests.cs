/*
 * Checks the replay format from writing to playback and storage. Fight builds a predictable battle
 * through ReplayWriter and returns both the bytes and the frames that went in, so tests can
 * compare what ReplayReader gives back, or damage the bytes first. The other tests drive
 * ReplayPlayer over such a fight, build a block by hand, and fill a temporary folder to check
 * listing, pruning and stars. Expected positions and times follow from the formulas in Fight, so
 * changing those shifts numbers in several tests.
 */
using System.Buffers.Binary;
using Korvas.Game.Replays;

namespace Korvas.Game.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// Leaves out the result and the length, which only Finish supplies; the round-trip test adds
    /// both before comparing.
    /// </summary>
    private static readonly ReplayHeader Header = new()
    {
        GameVersion = "1.2.3", FightKind = "training", MapId = 2, MapName = "Thermopylae", BattleSize = 20,
        Fraction0 = 0, Fraction1 = 2, Player0Name = "Ann", Player1Name = "Bot Bob", Color0 = 0, Color1 = 7,
        Date = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000),
    };

    /// <summary>A made-up fight: two squads walking toward each other, men falling, arrows flying, over <paramref name="seconds"/>.</summary>
    private static (byte[] File, List<ReplayFrame> Frames) Fight(double seconds, bool finish = true)
    {
        var frames = new List<ReplayFrame>();
        using var stream = new MemoryStream();
        // The writer has its own block so that it is disposed, and its last data written out,
        // before the stream is copied below.
        using (var writer = new ReplayWriter(stream, Header))
        {
            int samples = (int)(seconds / ReplayFormat.SampleSeconds);
            // The end is inclusive, so the fight has a frame at time zero and one more frame than
            // samples.
            for (int k = 0; k <= samples; k++)
            {
                var f = new ReplayFrame { TimeMs = (uint)(k * 200) };
                // Integer division takes one man away every ten samples: 16 men for k 0 to 9, 15
                // from k 10, and never below zero.
                int men = Math.Max(0, 16 - k / 10);
                // Surrender starts when fewer than five men are left, at k 120 or 24 seconds, so
                // only the longer fights reach it; the shields flag is set on every seventh sample
                // to make it switch back and forth.
                f.Squads.Add(new SquadSample(0, 0, 101, 0, -20 + k * 0.1f, 3, 90, men, men < 5, k % 7 == 0));
                f.Squads.Add(new SquadSample(1, 1, 301, 1, 20 - k * 0.1f, -3, 270, 16, false, false));
                for (int i = 0; i < men; i++)
                    f.Soldiers.Add(new SoldierSample(i, 0, -20 + k * 0.1f + i % 4, 0.5f, 3 + i / 4, 90, (byte)(k % 3)));
                for (int i = 0; i < 16; i++)
                    f.Soldiers.Add(new SoldierSample(100 + i, 1, 20 - k * 0.1f - i % 4, 0, -3 - i / 4, 270, 2));
                // Each arrow lives for two samples and is followed by three without one: k 5 and 6
                // carry arrow 1, k 7 to 9 none. This makes the format handle things appearing and
                // vanishing.
                if (k % 5 < 2) f.Arrows.Add(new ArrowSample(k / 5, k * 0.7f, 4 - k % 5, 1));
                // Falls on the last sample before the head count drops, for example k 9 at 1800
                // ms.
                if (k % 10 == 9) f.Events.Add(new ReplayEvent(f.TimeMs, ReplayEventKind.Death, 16 - k / 10, 0, ReplayEvent.CauseArrow));
                writer.Write(f);
                frames.Add(f);
            }
            // Without Finish the file still holds whole blocks but no result, like a recording
            // whose fight was never concluded.
            if (finish) writer.Finish(ReplayResult.Side1Won, frames[^1].TimeMs);
        }
        return (stream.ToArray(), frames);
    }

    [Fact]
    public void A_replay_reads_back_as_written_to_the_position_step()
    {
        var (file, frames) = Fight(30);
        var replay = ReplayReader.Read(file);
        Assert.Equal(Header with { Result = ReplayResult.Side1Won, LengthMs = frames[^1].TimeMs }, replay.Header);
        Assert.False(replay.EndsEarly);
        Assert.Null(replay.Notice);
        Assert.Equal(frames.Count, replay.Snapshots.Count);
        for (int k = 0; k < frames.Count; k++)
        {
            var f = frames[k];
            var s = replay.Snapshots[k];
            Assert.Equal(f.TimeMs, s.TimeMs);
            // Only the exact fields are compared here; positions are rounded when stored and need
            // a tolerance.
            Assert.Equal(f.Squads.Select(q => (q.Id, q.Side, q.Kind, q.Figure, q.Soldiers, q.Surrendered, q.Shields)),
                s.Squads.Select(q => (q.Id, q.Side, q.Kind, q.Figure, q.Soldiers, q.Surrendered, q.Shields)));
            Assert.Equal(f.Soldiers.Count, s.Soldiers.Length);
            for (int i = 0; i < s.Soldiers.Length; i++)
            {
                Assert.Equal(f.Soldiers[i].Id, s.Soldiers[i].Id);
                Assert.Equal(f.Soldiers[i].State, s.Soldiers[i].State);
                // Rounding to the nearest step is off by at most half a step; the extra 1e-4
                // allows for float arithmetic. Yaw is stored more coarsely, hence a whole degree
                // below.
                Assert.InRange(MathF.Abs(f.Soldiers[i].X - s.Soldiers[i].X), 0, ReplayFormat.PositionStep / 2 + 1e-4f);
                Assert.InRange(MathF.Abs(f.Soldiers[i].Z - s.Soldiers[i].Z), 0, ReplayFormat.PositionStep / 2 + 1e-4f);
                Assert.InRange(MathF.Abs(f.Soldiers[i].Yaw - s.Soldiers[i].Yaw), 0, 1f);
            }
            Assert.Equal(f.Arrows.Select(a => a.Id), s.Arrows.Select(a => a.Id));
        }
        Assert.Equal(frames.SelectMany(f => f.Events).Select(e => (e.Kind, e.A, e.B, e.C)), replay.Events.Select(e => (e.Kind, e.A, e.B, e.C)));
        // Between samples a walking man is between his two places.
        var soldiers = new List<SoldierSample>();
        // 1100 ms lies halfway between samples 5 and 6, where soldier 100 stands at 19.5 and 19.4;
        // the 0.02 margin covers the stored rounding.
        replay.StateAt(1100, new(), soldiers, new());
        Assert.InRange(soldiers.Single(s => s.Id == 100).X, 20 - 6 * 0.1f - 0.02f, 20 - 5 * 0.1f + 0.02f);
    }

    [Fact]
    public void The_player_plays_at_its_speeds_pauses_seeks_within_the_fight_and_starts_over_from_the_end()
    {
        var player = new ReplayPlayer(ReplayReader.Read(Fight(30).File));
        Assert.Equal("×1", player.SpeedText);
        player.Advance(2);
        Assert.Equal(2000, player.TimeMs, 3);
        // More presses than there are speeds, to show that the speed stops at 8 and does not wrap
        // round. One second at that speed then adds 8000 ms to the 2000 already played.
        for (int i = 0; i < 10; i++) player.Faster();
        Assert.Equal(8f, player.Speed);
        player.Advance(1);
        Assert.Equal(10_000, player.TimeMs, 3);
        for (int i = 0; i < 10; i++) player.Slower();
        Assert.Equal(0.25f, player.Speed);
        player.TogglePause();
        player.Advance(5);
        Assert.Equal(10_000, player.TimeMs, 3);
        // At 10 000 ms the sample is k 50, so squad 1 stands at 20 - 50 * 0.1 = 15.
        Assert.Equal(15, player.Squads.Single(q => q.Id == 1).X, 1);
        // A share beyond 1 lands on the end, and a negative time or NaN leaves the player at zero,
        // so no seek leaves the fight.
        player.SeekShare(2);
        Assert.True(player.AtEnd);
        player.Seek(-5);
        Assert.Equal(0, player.TimeMs);
        player.Seek(double.NaN);
        Assert.Equal(0, player.TimeMs);
        player.Seek(player.Replay.DurationMs);
        Assert.True(player.IsPaused);
        // Still paused from the earlier toggle, so this one resumes; being at the end, it also
        // rewinds to zero.
        player.TogglePause();
        // Play at the end starts over.
        Assert.False(player.IsPaused || player.AtEnd);
        Assert.Equal(0, player.TimeMs);
        // The fight holds many death events, yet none of them becomes a mark.
        Assert.DoesNotContain(player.Marks, e => e.Kind == ReplayEventKind.Death);
    }

    [Fact]
    public void A_damaged_cut_off_newer_or_foreign_file_is_refused_with_its_own_message()
    {
        var (file, _) = Fight(10);
        // The header's length is a little-endian int at offset 6 and its body starts at 10; four
        // more bytes follow the body before the first block.
        int firstBlock = 10 + BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(6)) + 4;

        // Offsets follow the block layout: a tag byte, two four-byte lengths, then the payload
        // from offset 9. So firstBlock + 20 hits the payload, and firstBlock + 8 is the top byte
        // of the payload length, where 0x7F claims about 2 GB. Offset 16 lies in the header body
        // and offset 4 holds the version.
        var cases = new (string Name, byte[] Bytes, ReplayProblem Problem, string Says)[]
        {
            ("a flipped byte in a block", With(file, firstBlock + 20, b => (byte)(b ^ 0x40)), ReplayProblem.Damaged, "does not match its checksum"),
            ("a flipped byte in the header", With(file, 16, b => (byte)(b ^ 1)), ReplayProblem.Damaged, "header does not match"),
            ("a block claiming 2 GB", With(file, firstBlock + 8, _ => 0x7F), ReplayProblem.Damaged, "claims a size"),
            ("cut inside the header", file[..20], ReplayProblem.Truncated, "cut off inside its header"),
            ("cut before the first block ends", file[..(firstBlock + 12)], ReplayProblem.Truncated, "before the first second"),
            ("empty", [], ReplayProblem.Truncated, "empty"),
            ("a newer format", With(file, 4, _ => ReplayFormat.Version + 1), ReplayProblem.NewerVersion, "newer version of the game"),
            ("not a replay", "PK\x03\x04 some zip"u8.ToArray(), ReplayProblem.Foreign, "not a Korvas replay"),
        };
        foreach (var c in cases)
        {
            var e = Assert.Throws<ReplayException>(() => ReplayReader.Read(c.Bytes));
            // True with a message is used instead of Equal so that a failure names the case.
            Assert.True(c.Problem == e.Problem, $"{c.Name}: {e.Problem} ({e.Message})");
            Assert.Contains(c.Says, e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_recording_cut_off_by_a_crash_plays_to_its_last_whole_second_and_says_so()
    {
        var (file, frames) = Fight(10, finish: false);
        // Seven bytes reach past the four-byte checksum into the last block's payload, so that
        // block cannot be read whole.
        var cut = file[..(file.Length - 7)];
        var replay = ReplayReader.Read(cut);
        Assert.True(replay.EndsEarly);
        Assert.Equal(ReplayResult.Unfinished, replay.Header.Result);
        // Whole blocks survive: at most the last second is lost.
        Assert.InRange(replay.Snapshots.Count, frames.Count - ReplayFormat.SamplesPerBlock, frames.Count - 1);
        Assert.Contains("ends early", replay.Notice!, StringComparison.Ordinal);

        // A whole file whose fight never ended says that instead.
        var whole = ReplayReader.Read(file);
        // All blocks are intact here, so nothing was cut off; only the missing Finish is reported.
        Assert.False(whole.EndsEarly);
        Assert.Contains("before the fight's end", whole.Notice!, StringComparison.Ordinal);
    }

    [Fact]
    public void A_block_whose_records_break_the_bounds_is_damaged_even_with_a_good_checksum()
    {
        // A soldier record for an id that never appeared, in a well-formed block.
        var w = new MemoryStream();
        // A writer that gets no frames leaves just a valid header, to which the handmade block can
        // be appended.
        using (var writer = new ReplayWriter(w, Header)) { }
        var raw = new byte[] { 0, /* squads */ 0, /* soldiers: 1 record */ 1, 5, /* mask: x changed */ 8, 2, /* arrows */ 0, /* events */ 0 };
        var packed = new MemoryStream();
        // The deflate stream must be disposed before the bytes are taken, or its last output would
        // be missing; the final true keeps the memory stream open.
        using (var d = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Fastest, true)) d.Write(raw);
        var payload = packed.ToArray();
        var block = new List<byte> { ReplayFormat.BlockTag };
        block.AddRange(BitConverter.GetBytes((uint)raw.Length));
        block.AddRange(BitConverter.GetBytes((uint)payload.Length));
        block.AddRange(payload);
        // The checksum covers the compressed bytes and is correct, so the reader gets past it and
        // the refusal must come from checking the records themselves.
        block.AddRange(BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(payload)));
        var e = Assert.Throws<ReplayException>(() => ReplayReader.Read([.. w.ToArray(), .. block]));
        Assert.Equal(ReplayProblem.Damaged, e.Problem);
        Assert.Contains("unknown soldier", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_folder_lists_newest_first_keeps_the_last_fifty_and_every_starred_one()
    {
        var dir = Directory.CreateTempSubdirectory("korvas-replays-");
        try
        {
            var folder = ReplayFolder.InDataFolder(dir.FullName);
            var paths = new List<string>();
            for (int i = 0; i < 55; i++)
            {
                // Dates one minute apart give a clear order: paths[0] is the oldest and would be
                // pruned first without its star.
                var header = Header with { Date = Header.Date.AddMinutes(i) };
                using var f = folder.Create(header, out var path);
                // Declared after the file stream, so it is disposed first, and both are closed at
                // the end of each round before the folder is listed.
                using var w = new ReplayWriter(f, header);
                w.Write(new ReplayFrame());
                w.Finish(ReplayResult.Draw, 0);
                paths.Add(path);
            }
            File.WriteAllText(Path.Combine(folder.Path, "junk" + ReplayFormat.Extension), "hello");
            folder.SetStarred(Path.GetFileName(paths[0]), true);
            // A name pointing outside the folder; the last check, that no star lines remain, also
            // covers this one.
            folder.SetStarred("../../etc/passwd", true);

            var list = folder.List();
            // The 55 replays plus the junk file: an unreadable file is still listed, with a
            // problem and no header.
            Assert.Equal(56, list.Count);
            Assert.Contains(list, e => e.FileName == "junk" + ReplayFormat.Extension && e.Problem!.Contains("not a Korvas replay", StringComparison.Ordinal));
            var readable = list.Where(e => e.Header is not null).ToList();
            Assert.Equal(readable.OrderByDescending(e => e.Date).Select(e => e.Path), readable.Select(e => e.Path));

            // The starred replay is not counted towards the fifty but the junk file is: 56 - 1 =
            // 55 entries, five too many. That leaves 50 and the starred one.
            Assert.Equal(5, folder.Prune());
            var left = folder.List();
            Assert.Equal(51, left.Count);
            Assert.Contains(left, e => e.Path == paths[0] && e.Starred);
            Assert.DoesNotContain(left, e => e.Path == paths[1]);
            // Deleting a starred replay must also drop its line from the stars file.
            Assert.True(folder.Delete(left.First(e => e.Path == paths[0])));
            Assert.DoesNotContain(File.ReadAllLines(Path.Combine(folder.Path, ReplayFolder.StarsFile)), l => l.Length > 0);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Changes one byte in a copy, so the damage cases can share one source file; the function
    /// receives the old byte.
    /// </summary>
    private static byte[] With(byte[] file, int at, Func<byte, byte> change)
    {
        var copy = (byte[])file.Clone();
        copy[at] = change(copy[at]);
        return copy;
    }
}
