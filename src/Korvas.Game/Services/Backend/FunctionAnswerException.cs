namespace Korvas.Game.Services;

/// <summary>A server function answered with data the client cannot read.</summary>
public sealed class FunctionAnswerException : Exception
{
    public FunctionAnswerException(string function, string message) : base($"\"{function}\": {message}") => Function = function;

    public string Function { get; }
}
