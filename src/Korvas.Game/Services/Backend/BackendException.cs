namespace Korvas.Game.Services;

/// <summary>A backend call that failed as a whole.</summary>
public sealed class BackendException : Exception
{
    public BackendException(BackendErrorKind kind, string message, Exception? inner = null) : base(message, inner) => Kind = kind;

    public BackendErrorKind Kind { get; }
}
