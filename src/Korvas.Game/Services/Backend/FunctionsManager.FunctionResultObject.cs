namespace Korvas.Game.Services;

public sealed partial class FunctionsManager
{
    /// <summary>The answer of a server function: whether it did what was asked, and its reason code when not (0 when absent).</summary>
    public sealed record FunctionResultObject(bool Result, int Code);
}
