/*
 * Holds four init-only tints and maps a selection state to one of them; a variant comes from a
 * with expression, which leaves the shared Default unchanged.
 */
namespace Korvas.Engine.UI;

/// <summary>The tints a widget gives its target graphic in each state.</summary>
public sealed record ColorBlock
{
    public Color Normal { get; init; } = Color.White;
    public Color Highlighted { get; init; } = new(0.96f, 0.96f, 0.96f);
    public Color Pressed { get; init; } = new(0.78f, 0.78f, 0.78f);
    public Color Disabled { get; init; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public static ColorBlock Default { get; } = new();

    /// <summary>
    /// A state without its own arm falls back to Normal instead of throwing.
    /// </summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
