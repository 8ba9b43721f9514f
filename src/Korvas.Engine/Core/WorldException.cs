/*
 * Carries an exception that World.Report rethrows under WorldOptions.ThrowOnError.
 */
namespace Korvas.Engine;

public sealed class WorldException(string message, Exception inner) : Exception(message, inner);
