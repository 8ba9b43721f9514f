namespace Korvas.Engine.UI;

/// <summary>Clicked when a pointer goes down and comes up on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The sound every button makes unless given another.</summary>
    public const string DefaultClickSound = "ui_click";

    public GameEvent OnClick { get; } = new();

    /// <summary>Played for the interface on a click; null for a silent button.</summary>
    public string? ClickSound { get; set; } = DefaultClickSound;

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks it as a pointer would (keyboard shortcuts, tests); ignored when not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        if (ClickSound is not null) World.GetSystem<Audio.SoundSystem>()?.PlayInterface(ClickSound);
        OnClick.Raise();
    }
}
