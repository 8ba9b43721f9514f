namespace Korvas.Backend.Contracts;

/// <summary>The eight army colours as documents store them and rooms send them, in palette order.</summary>
public static class ColourNames
{
    public static IReadOnlyList<string> Army { get; } = Array.AsReadOnly(["red", "orange", "yellow", "green", "lightblue", "blue", "purple", "gray"]);
}
