namespace Korvas.Game.Services;

/// <summary>Takes the daily reward fields of the gold document; the daily reward registers one in the world's singletons.</summary>
public interface IDailyGoldDocumentHandler
{
    void HandleDailyGoldTimestamp(object? timestamp);
    void HandleDailyGoldTimezone(object? value);
}
