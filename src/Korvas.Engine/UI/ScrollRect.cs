using System.Numerics;

namespace Korvas.Engine.UI;

/// <summary>
/// A scroll list: its content moves inside the viewport when dragged or scrolled with the wheel,
/// never past its ends (content shorter than the viewport stays at the top or left). The viewport
/// gets a <see cref="RectMask"/> so rows outside it are neither drawn nor hit.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? viewport;
    private float sensitivity = 40f;

    /// <summary>The moving rectangle that holds the rows; a child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll list's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        get => viewport ?? RectTransform;
        set
        {
            viewport = value;
            if (value is not null && value.SceneObject.GetComponent<RectMask>() is null) value.SceneObject.AddComponent<RectMask>();
        }
    }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity
    {
        get => sensitivity;
        set => sensitivity = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(ScrollSensitivity), value, "must be finite");
    }

    public bool IsDragging { get; private set; }

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public GameEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>0..1 on each axis: X 0 shows the left end, Y 1 shows the top (as lists start at the top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var content, out var view)) return new Vector2(0, 1);
            float x = content.Width > view.Width ? (view.X - content.X) / (content.Width - view.Width) : 0f;
            float y = content.Height > view.Height ? (view.Y - content.Y) / (content.Height - view.Height) : 1f;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (!Bounds(out var content, out var view) || !float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            var v = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            float wantX = view.X - v.X * MathF.Max(0, content.Width - view.Width);
            float wantY = view.Y - v.Y * MathF.Max(0, content.Height - view.Height);
            MoveContent(new Vector2(Horizontal ? wantX - content.X : 0, Vertical ? wantY - content.Y : 0));
        }
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
        if (viewport is null && SceneObject.GetComponent<RectMask>() is null) SceneObject.AddComponent<RectMask>();
    }

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        // The content follows the finger.
        MoveContent(new Vector2(Horizontal ? eventData.Delta.X : 0, Vertical ? eventData.Delta.Y : 0));
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!Bounds(out _, out _)) return;
        var scale = Content!.ParentRect?.ScreenScale ?? Vector2.One;
        // Wheel away from the user shows what is above: the content moves down.
        float step = -eventData.ScrollDelta * sensitivity;
        var delta = Vertical ? new Vector2(0, step) : Horizontal ? new Vector2(-step, 0) : Vector2.Zero;
        MoveContent(delta * scale);
    }

    /// <summary>Moves the content by a screen offset, kept within its ends.</summary>
    private void MoveContent(Vector2 screenDelta)
    {
        if (!Bounds(out var content, out var view)) return;
        var moved = new Rect(content.X + screenDelta.X, content.Y + screenDelta.Y, content.Width, content.Height);
        float dx = screenDelta.X, dy = screenDelta.Y;
        if (content.Width <= view.Width) dx = view.X - content.X;
        else dx = Math.Clamp(moved.X, view.XMax - content.Width, view.X) - content.X;
        if (content.Height <= view.Height) dy = view.YMax - content.YMax;
        else dy = Math.Clamp(moved.Y, view.Y - (content.Height - view.Height), view.Y) - content.Y;
        if (!Horizontal) dx = 0;
        if (!Vertical) dy = 0;
        if (dx == 0 && dy == 0) return;
        var scale = Safe(Content!.ParentRect?.ScreenScale ?? Vector2.One);
        Content.AnchoredPosition += new Vector2(dx, dy) / scale;
        OnValueChanged.Raise(NormalizedPosition);
    }

    /// <summary>Puts the content back within its ends after rows were added or removed.</summary>
    public void Clamp() => MoveContent(Vector2.Zero);

    private bool Bounds(out Rect content, out Rect view)
    {
        content = view = default;
        if (Content is null || Content.IsDestroyed) return false;
        content = Content.ScreenRect;
        view = Viewport.ScreenRect;
        return true;
    }

    private static Vector2 Safe(Vector2 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
}
