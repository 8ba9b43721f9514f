using System.Numerics;

namespace Korvas.Engine.UI;

/// <summary>
/// The rectangle of an interface element, laid out in its parent's rectangle. Anchors are
/// fractions of the parent; the pivot is a fraction of the element itself; the anchored position
/// moves the pivot from the anchor reference point; the size delta is the size beyond the anchors'
/// spread. Units are canvas units (screen pixels divided by the canvas's scale). Rotations of the
/// transform are not part of the interface; its scale (X, Y) is, about the pivot.
/// </summary>
public sealed class RectTransform : Behaviour
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = Finite(value, nameof(AnchorMin)); }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = Finite(value, nameof(AnchorMax)); }
    public Vector2 Pivot { get => pivot; set => pivot = Finite(value, nameof(Pivot)); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = Finite(value, nameof(AnchoredPosition)); }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = Finite(value, nameof(SizeDelta)); }

    /// <summary>Scale about the pivot, from the transform's local scale.</summary>
    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set
        {
            Finite(value, nameof(Scale));
            Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
        }
    }

    /// <summary>The nearest ancestor with a rectangle; null for a canvas root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var r = p.SceneObject.GetComponent<RectTransform>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>The root canvas this element is drawn on, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>Own size in canvas units, before scale.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot(out var canvas)) return canvas!.Size;
            var parent = ParentRect;
            var parentSize = parent?.Size ?? Vector2.Zero;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Own rectangle in its own space: the pivot at the origin, canvas units.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on the screen in pixels (Y up), with every parent's layout and scale.</summary>
    public Rect ScreenRect
    {
        get
        {
            Resolve(out var pivotScreen, out var scale, out var size);
            var a = pivotScreen - pivot * size * scale;
            return Rect.FromMinMax(a, a + size * scale);
        }
    }

    /// <summary>Screen pixels per canvas unit of this element (canvas scale times every scale above).</summary>
    public Vector2 ScreenScale
    {
        get
        {
            Resolve(out _, out var scale, out _);
            return scale;
        }
    }

    /// <summary>Sets the size along the anchors so that the element has the given size.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = size - parentSize * (anchorMax - anchorMin);
    }

    /// <summary>Anchors to fill the parent exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>A screen point in this element's own space (pivot at the origin, canvas units).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Resolve(out var pivotScreen, out var scale, out _);
        return new Vector2(Div(screen.X - pivotScreen.X, scale.X), Div(screen.Y - pivotScreen.Y, scale.Y));
    }

    // Where this element's pivot lies on the screen, its screen scale, and its size.
    private void Resolve(out Vector2 pivotScreen, out Vector2 scale, out Vector2 size)
    {
        if (IsCanvasRoot(out var canvas))
        {
            var px = canvas!.PixelSize;
            scale = new Vector2(canvas.EffectiveScale) * Scale;
            size = canvas.Size;
            pivotScreen = px * pivot;
            return;
        }
        var parent = ParentRect;
        size = Size;
        if (parent is null)
        {
            // A loose element with no canvas: canvas units are pixels from the screen origin.
            scale = Scale;
            pivotScreen = anchoredPosition;
            return;
        }
        parent.Resolve(out var parentPivot, out var parentScale, out var parentSize);
        var parentMin = -parent.pivot * parentSize;
        var aMin = parentMin + parentSize * anchorMin;
        var aMax = parentMin + parentSize * anchorMax;
        var local = aMin + (aMax - aMin) * pivot + anchoredPosition;
        pivotScreen = parentPivot + local * parentScale;
        scale = parentScale * Scale;
    }

    private bool IsCanvasRoot(out Canvas? canvas)
    {
        canvas = SceneObject.GetComponent<Canvas>();
        return canvas is not null && ParentRect is null;
    }

    /// <summary>Makes an interface element: an object with a rectangle, under a parent element if given.</summary>
    public static RectTransform Create(World world, string name, RectTransform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var _ = world.Enter();
        var o = world.CreateObject(name, parent?.SceneObject.Scene, parent?.Transform);
        return o.AddComponent<RectTransform>();
    }

    private static Vector2 Finite(Vector2 v, string what) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new ArgumentOutOfRangeException(what, v, "must be finite");

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
