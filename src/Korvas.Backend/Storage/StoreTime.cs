namespace Korvas.Backend.Storage;

/// <summary>Times are stored as whole microseconds since the Unix epoch, the same in every database.</summary>
public static class StoreTime
{
    public static long ToMicros(DateTimeOffset t) => (t.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    public static DateTimeOffset FromMicros(long micros) => new(DateTimeOffset.UnixEpoch.UtcTicks + micros * 10, TimeSpan.Zero);
}
