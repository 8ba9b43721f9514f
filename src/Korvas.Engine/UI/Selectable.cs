namespace Korvas.Engine.UI;

/// <summary>
/// A widget the player can use: interactable only when its own flag, its object and every
/// canvas group above allow it. It tracks hover and press and tints its target graphic by state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private int presses;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsHovered { get; private set; }

    /// <summary>A finger or the mouse went down on it and is still down.</summary>
    public bool IsPressed => presses > 0;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Resolve(SceneObject).Interactable;

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected override void Start()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
        ApplyTint();
    }

    // Groups may turn interaction off without telling anyone, so the tint is refreshed every frame.
    protected override void LateUpdate() => ApplyTint();

    protected override void OnDisable()
    {
        presses = 0;
        IsHovered = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is not null && !g.IsDestroyed) g.Tint = Colors.For(State);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsHovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsHovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        presses++;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (presses > 0) presses--;
        ApplyTint();
    }
}
