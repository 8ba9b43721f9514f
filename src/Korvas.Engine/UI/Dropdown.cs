using System.Numerics;

namespace Korvas.Engine.UI;

/// <summary>
/// A choice among text options. A click opens the list: a canvas over everything with one row
/// per option under (or, without room, above) the drop-down, and a transparent blocker over the
/// rest of the screen. A click on a row picks it; a click anywhere else closes the list unchanged.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> options = new();
    private int value;
    private Canvas? list;

    public GameEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Text? CaptionText { get; set; }

    public Color ListColor { get; set; } = Color.White;
    public Color RowTextColor { get; set; } = new(0.196f, 0.196f, 0.196f);
    public float RowFontSize { get; set; } = 24;
    /// <summary>Background of the list's rows, and of the row of the current value.</summary>
    public Color RowColor { get; set; } = Color.White;
    public Color SelectedRowColor { get; set; } = new(0.85f, 0.85f, 0.85f);

    public IReadOnlyList<string> Options => options;

    public bool IsExpanded => list is not null && !list.IsDestroyed;

    /// <summary>The list canvas while open, for the renderer and tests.</summary>
    public Canvas? ListCanvas => IsExpanded ? list : null;

    /// <summary>Index of the chosen option; 0 with no options.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void SetOptions(IEnumerable<string> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        options.Clear();
        foreach (var s in items) options.Add(s ?? "");
        Set(value, notify: true);
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<string> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var s in items) options.Add(s ?? "");
        RefreshCaption();
    }

    public void ClearOptions()
    {
        options.Clear();
        Set(0, notify: true);
        RefreshCaption();
    }

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshCaption();
        if (changed && notify) OnValueChanged.Raise(v);
    }

    private void RefreshCaption()
    {
        if (CaptionText is not null && !CaptionText.IsDestroyed)
            CaptionText.Value = options.Count == 0 ? "" : options[value];
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        var own = RectTransform.ScreenRect;
        var parentCanvas = RectTransform.Canvas;
        float scale = parentCanvas?.EffectiveScale ?? 1f;
        var canvas = Canvas.Create(World, $"{SceneObject.Name} list", (parentCanvas?.SortingOrder ?? 0) + 30000);
        canvas.ScaleFactor = scale;
        list = canvas;

        var blocker = RectTransform.Create(World, "Blocker", canvas.RectTransform);
        blocker.Stretch();
        var shade = blocker.SceneObject.AddComponent<Image>();
        shade.Color = Color.Clear;
        blocker.SceneObject.AddComponent<DropdownCloser>().Owner = this;

        float rowH = own.Height / scale, width = own.Width / scale;
        float listH = rowH * options.Count;
        float screenH = canvas.Size.Y;
        float top = own.Y / scale; // just under the drop-down
        if (top - listH < 0 && own.YMax / scale + listH <= screenH) top = own.YMax / scale + listH;
        top = Math.Clamp(top, Math.Min(listH, screenH), screenH);

        var panel = RectTransform.Create(World, "List", canvas.RectTransform);
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0, 1);
        panel.AnchoredPosition = new Vector2(own.X / scale, top);
        panel.SizeDelta = new Vector2(width, listH);
        panel.SceneObject.AddComponent<Image>().Color = ListColor;

        for (int i = 0; i < options.Count; i++)
        {
            var row = RectTransform.Create(World, $"Item {i}: {options[i]}", panel);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.AnchoredPosition = new Vector2(0, -i * rowH);
            row.SizeDelta = new Vector2(0, rowH);
            var bg = row.SceneObject.AddComponent<Image>();
            bg.Color = i == value ? SelectedRowColor : RowColor;
            var item = row.SceneObject.AddComponent<DropdownItem>();
            item.Owner = this;
            item.Index = i;
            var label = RectTransform.Create(World, "Label", row);
            label.Stretch();
            var t = label.SceneObject.AddComponent<Text>();
            t.Value = options[i];
            t.Color = RowTextColor;
            t.FontSize = RowFontSize;
        }
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        if (list is not null && !list.IsDestroyed) World.Destroy(list.SceneObject);
        list = null;
    }

    internal void Pick(int index)
    {
        Hide();
        Set(index, notify: true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();
}
