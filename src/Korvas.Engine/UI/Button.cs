namespace Korvas.Engine.UI;

/// <summary>Clicked when a pointer goes down and comes up on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public GameEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks it as a pointer would (keyboard shortcuts, tests); ignored when not interactable.</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Raise();
    }
}
