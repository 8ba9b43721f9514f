/*
 * Pays the daily gold and keeps the time zone offset it is reckoned in, both in the caller's gold
 * document. Collecting checks the offset, then the last collection, then moves gold through the
 * ledger and stamps the time, all in the transaction handed in. Updating only replaces the offset,
 * which the next collection then reads.
 */
using Korvas.Backend.Contracts;
using Korvas.Backend.Http;
using Korvas.Backend.Storage;

namespace Korvas.Backend.Functions;

/// <summary>
/// The daily reward. A player may collect once per calendar day of the time zone the server holds
/// for him ("daily_last_collect_offset"), and never twice within 12 hours, so moving the clock's
/// zone back and forth cannot pay more than twice a day.
/// </summary>
public sealed class DailyFunctions(BackendOptions options)
{
    private const double MaxOffsetMinutes = 18 * 60;

    /// <summary>A zone change bigger than daylight saving counts as a move.</summary>
    private const int DaylightSavingSlack = 60;

    public async Task<FunctionAnswer> CollectAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        var offset = a.RequireDouble("utcOffset");
        if (Math.Abs(offset) > MaxOffsetMinutes) throw ApiException.BadRequest("utcOffset must be within ±18 hours, in minutes");
        var sent = (int)Math.Round(offset);
        var doc = await tx.GetDocumentAsync(GoldBook.GoldPath(caller));
        if (!doc.Exists) return FunctionAnswer.OfText("error");

        int? stored = doc.Get("daily_last_collect_offset") is { Kind: FieldKind.Integer } o ? (int)o.AsInteger() : null;
        // With 60 stored, 120 passes and 60 stays in force; 180 is stored but refused unpaid, so a
        // repeat with 180 gets past this check.
        if (stored is { } s && Math.Abs(sent - s) > DaylightSavingSlack)
        {
            await tx.PutDocumentAsync(doc.Path, GoldBook.With(doc, "daily_last_collect_offset", FieldValue.Integer(sent)));
            return FunctionAnswer.OfText("error_offset");
        }
        var zone = stored ?? sent;
        if (doc.Get("daily_last_collect") is { Kind: FieldKind.Timestamp } last)
        {
            var then = last.AsTimestamp();
            // A collection at 23:00 blocks one at 01:00, which is a new day but only 2 hours on.
            if (DayOf(then, zone) == DayOf(tx.Now, zone) || tx.Now - then < TimeSpan.FromHours(12))
                return FunctionAnswer.OfText("error_lastcollect");
        }
        await GoldBook.MoveAsync(tx, GoldBook.Issue("daily"), GoldBook.User(caller), options.DailyRewardGold, "daily");
        // Read again because the move has rewritten this document; fields built from the earlier
        // snapshot would put the old balance back.
        var after = await tx.GetDocumentAsync(doc.Path);
        var fields = GoldBook.With(after, "daily_last_collect", FieldValue.Timestamp(tx.Now));
        fields["daily_last_collect_offset"] = FieldValue.Integer(zone);
        await tx.PutDocumentAsync(doc.Path, fields);
        return FunctionAnswer.OfText("success");
    }

    public async Task<FunctionAnswer> UpdateOffsetAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        var offset = a.RequireInt32("utcOffset");
        if (Math.Abs(offset) > MaxOffsetMinutes) throw ApiException.BadRequest("utcOffset must be within ±18 hours, in minutes");
        var doc = await tx.GetDocumentAsync(GoldBook.GoldPath(caller));
        if (!doc.Exists) return FunctionAnswer.Refuse(ReasonCodes.GoldDataMissing);
        await tx.PutDocumentAsync(doc.Path, GoldBook.With(doc, "daily_last_collect_offset", FieldValue.Integer(offset)));
        return FunctionAnswer.Ok();
    }

    /// <summary>
    /// Counts whole local days since the Unix epoch: 82800 s (23:00 UTC) with offset 120 gives
    /// 90000 / 86400, so day 1. Floor also rounds times before the epoch down, where a bare cast
    /// would go towards zero.
    /// </summary>
    public static long DayOf(DateTimeOffset t, int offsetMinutes) =>
        (long)Math.Floor((t.ToUnixTimeSeconds() + offsetMinutes * 60.0) / 86400);
}
