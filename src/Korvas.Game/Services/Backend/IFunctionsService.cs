namespace Korvas.Game.Services;

/// <summary>Callable server functions.</summary>
public interface IFunctionsService
{
    /// <summary>
    /// Calls the function by its exact name; the answer's data as a plain value (a map as
    /// IReadOnlyDictionary&lt;string, object?&gt;, a text as string). A call that fails as a whole throws.
    /// </summary>
    Task<object?> CallAsync(string name, IReadOnlyDictionary<string, object?> arguments, CancellationToken cancellationToken = default);
}
