/*
 * Pairs a success flag with its reason; successful starts can share the one Success instance.
 */
namespace Korvas.Net;

/// <summary>Outcome of <see cref="NetworkRunner.StartGame"/>.</summary>
public sealed record StartGameResult(bool Ok, ShutdownReason ShutdownReason, string? ErrorMessage = null)
{
    public static StartGameResult Success { get; } = new(true, ShutdownReason.Ok);
}
