namespace Korvas.Engine.UI;

/// <summary>An on / off switch flipped by a click; its check mark graphic is shown only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? checkmark;

    public GameEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Played for the interface when clicked; null for a silent switch.</summary>
    public string? ClickSound { get; set; } = Button.DefaultClickSound;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public Graphic? Checkmark
    {
        get => checkmark;
        // Refreshed at once, so a newly assigned graphic matches the current state without waiting
        // for a change.
        set { checkmark = value; Refresh(); }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (ClickSound is not null) World.GetSystem<Audio.SoundSystem>()?.PlayInterface(ClickSound);
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        // Setting the same state again stops here, so listeners hear only real changes.
        if (value == isOn) return;
        isOn = value;
        Refresh();
        if (notify) OnValueChanged.Raise(value);
    }

    private void Refresh()
    {
        if (checkmark is not null && !checkmark.IsDestroyed) checkmark.Enabled = isOn;
    }
}
