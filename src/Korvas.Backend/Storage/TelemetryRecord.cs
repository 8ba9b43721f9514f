namespace Korvas.Backend.Storage;

/// <summary>One stored analytics event or crash report, as operators list them.</summary>
public sealed record TelemetryRecord(long Id, DateTimeOffset Time, string Uid, string Text, bool Fatal);
