namespace Korvas.Game.Content;

/// <summary>One problem in a content file. Entry and field are empty when the whole file is meant.</summary>
public sealed record ContentProblem(string Entry, string Field, string Message)
{
    public override string ToString() =>
        (Entry.Length > 0 ? Entry + ": " : "") + (Field.Length > 0 ? $"field \"{Field}\": " : "") + Message;
}
