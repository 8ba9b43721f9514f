using System.Numerics;
using Korvas.Engine.Input;

namespace Korvas.Engine.UI;

/// <summary>
/// The interface of one world: its canvases in draw order, hit testing, pointer events to
/// widgets, and the keyboard focus of text fields. It plugs into the world's <see cref="InputSystem"/>,
/// which asks it what lies under a finger and hands it the pointers every frame.
/// </summary>
/// <remarks>
/// Draw order: camera canvases, then overlay canvases, each by sorting order and then by the
/// order they were enabled; inside a canvas an element draws before its children and a child
/// before its later siblings. Hit testing walks exactly the other way and stops at the first
/// graphic that is a raycast target, under a group that blocks raycasts, inside every mask above it.
/// Events go to the nearest handler at or above the hit graphic.
/// </remarks>
public sealed class UISystem : WorldSystem, IInterfaceInput
{
    private readonly List<Canvas> canvases = new();
    private readonly List<PointerState> pointers = new();
    private readonly PointerEventData hover = new() { PointerId = -1 };
    private List<SceneObject> hovered = new();
    private List<SceneObject> hoverScratch = new();
    private InputSystem? input;
    private long registrations;
    private bool capturedThisFrame;

    public override int Order => -2000;

    /// <summary>The world's interface system, made on first use.</summary>
    public static UISystem Of(World world) => world.GetSystem<UISystem>() ?? world.AddSystem(new UISystem());

    /// <summary>The text field that has the keyboard, if any.</summary>
    public InputField? Focused { get; private set; }

    public bool CapturesKeyboard => capturedThisFrame || Focused is not null;

    /// <summary>Root canvases that are on, in draw order.</summary>
    public void GetCanvases(List<Canvas> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        SortCanvases();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) result.Add(c);
    }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            c.order = ++registrations;
            canvases.Add(c);
        }
        LinkInput();
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    protected internal override void EarlyFrame() => LinkInput();

    private void LinkInput()
    {
        if (input is not null) return;
        input = World.GetSystem<InputSystem>();
        if (input is not null && input.Interface is null) input.Interface = this;
    }

    private void SortCanvases() => canvases.Sort(static (a, b) =>
    {
        int m = (a.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0) - (b.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0);
        if (m != 0) return m;
        int s = a.SortingOrder.CompareTo(b.SortingOrder);
        return s != 0 ? s : a.order.CompareTo(b.order);
    });

    // ---- drawing ----

    /// <summary>Fills <paramref name="result"/> with every visible graphic in draw order, resolved for the renderer.</summary>
    public void GetDrawList(List<UIDrawItem> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        SortCanvases();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) DrawNode(c.Transform, Node.Root, c, result);
    }

    private void DrawNode(Transform t, Node parent, Canvas canvas, List<UIDrawItem> result)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed || !Apply(o, parent, out var n)) return;
        var g = o.GetComponent<Graphic>();
        if (g is not null && g.Enabled)
        {
            var c = g.Color * g.Tint;
            c = c.WithAlpha(c.A * n.Alpha);
            if (c.A > 0)
            {
                var rt = g.RectTransform;
                var scale = rt.ScreenScale;
                result.Add(new UIDrawItem(g, rt.ScreenRect, c, MathF.Abs(scale.Y), n.Clip, canvas));
            }
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], n, canvas, result);
    }

    // ---- hit testing ----

    /// <summary>The top graphic that takes pointers at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return null;
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            var hit = HitNode(c.Transform, Node.Root, screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    public bool IsOverInterface(Vector2 screenPosition) => Raycast(screenPosition) is not null;

    private Graphic? HitNode(Transform t, Node parent, Vector2 p)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed || !Apply(o, parent, out var n)) return null;
        if (n.Clip is { } clip && !clip.Contains(p)) return null;
        var kids = t.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var h = HitNode(kids[i], n, p);
            if (h is not null) return h;
        }
        var g = o.GetComponent<Graphic>();
        if (g is not null && n.Blocks && g.Enabled && g.RaycastTarget && g.RectTransform.ScreenRect.Contains(p)) return g;
        return null;
    }

    // Folds an object's canvas, group and mask into the state its subtree inherits; false skips the subtree.
    private static bool Apply(SceneObject o, Node parent, out Node n)
    {
        n = parent;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !c.Enabled:
                    return false;
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups) { n.Alpha = g.Alpha; n.Interactable = g.Interactable; n.Blocks = g.BlocksRaycasts; }
                    else { n.Alpha *= g.Alpha; n.Interactable &= g.Interactable; n.Blocks &= g.BlocksRaycasts; }
                    break;
                case RectMask m when m.Enabled:
                    var r = o.GetComponent<RectTransform>()?.ScreenRect;
                    if (r is { } rect) n.Clip = n.Clip is { } clip ? clip.Intersect(rect) : rect;
                    break;
            }
        }
        return true;
    }

    private struct Node
    {
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public Rect? Clip;

        public static Node Root => new() { Alpha = 1, Interactable = true, Blocks = true };
    }

    // ---- pointers ----

    void IInterfaceInput.ProcessPointers(InputSystem inputSystem)
    {
        capturedThisFrame = Focused is not null;
        var fingers = inputSystem.Fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.Source == FingerSource.MouseTwist) continue;
            var s = StateOf(f);
            if (s is null)
            {
                s = new PointerState(f);
                pointers.Add(s);
                PointerDown(s);
            }
            else PointerMove(s, inputSystem);
        }
        var lifted = inputSystem.LiftedFingers;
        for (int i = 0; i < lifted.Count; i++)
        {
            var f = lifted[i];
            var s = StateOf(f);
            if (s is null) continue;
            pointers.Remove(s);
            PointerUp(s);
        }
        // A finger that vanished without a lift (input replaced) must not keep a widget pressed.
        for (int i = pointers.Count - 1; i >= 0; i--)
            if (!pointers[i].Finger.IsDown && !pointers[i].Finger.WentUp) { var s = pointers[i]; pointers.RemoveAt(i); PointerUp(s); }

        bool mouse = inputSystem.HasPointer && inputSystem.Feed.Touches.Length == 0;
        UpdateHover(mouse, inputSystem.PointerPosition);
        if (mouse && inputSystem.WheelDelta != 0)
        {
            var target = FindHandler<IScrollHandler>(Raycast(inputSystem.PointerPosition)?.SceneObject);
            if (target is not null)
            {
                hover.Position = inputSystem.PointerPosition;
                hover.ScrollDelta = inputSystem.WheelDelta;
                Call(target, hover, static (h, e) => h.OnScroll(e));
                hover.ScrollDelta = 0;
            }
        }
        if (Focused is not null)
        {
            if (!Focused.IsActiveAndEnabled || Focused.IsDestroyed) Focused = null;
            else
            {
                try { Focused.ProcessKeyboard(inputSystem); }
                catch (Exception e) { World.Report(Focused, e, "interface keyboard"); }
            }
        }
        capturedThisFrame |= Focused is not null;
    }

    private PointerState? StateOf(Finger f)
    {
        foreach (var s in pointers) if (ReferenceEquals(s.Finger, f)) return s;
        return null;
    }

    private void PointerDown(PointerState s)
    {
        var d = s.Data;
        d.Position = d.PressPosition = s.Finger.ScreenPosition;
        d.Delta = Vector2.Zero;
        var hit = Raycast(d.Position)?.SceneObject;
        s.Down = FindHandler<IPointerDownHandler>(hit);
        s.Click = FindHandler<IPointerClickHandler>(hit);
        s.Drag = FindHandler<IDragHandler>(hit);
        d.PressTarget = (s.Down as Behaviour)?.SceneObject ?? (s.Click as Behaviour)?.SceneObject;

        // Pressing anywhere but the focused field takes the keyboard from it.
        if (Focused is not null && !ReferenceEquals(s.Down, Focused)) Unfocus();
        if (s.Down is { } down) Call(down, d, static (h, e) => h.OnPointerDown(e));
    }

    private void PointerMove(PointerState s, InputSystem inputSystem)
    {
        var d = s.Data;
        d.Delta = s.Finger.ScreenPosition - d.Position;
        d.Position = s.Finger.ScreenPosition;
        if (s.Drag is { } drag && !d.IsDragging)
        {
            float t = inputSystem.Settings.DragThreshold;
            if (Vector2.DistanceSquared(d.Position, d.PressPosition) > t * t)
            {
                d.IsDragging = true;
                var dragObject = ((Behaviour)drag).SceneObject;
                // A drag taken by another element (a list under a button) ends the press.
                if (s.Down is { } down && ((Behaviour)down).SceneObject != dragObject)
                {
                    SendUp(s);
                    s.Down = null;
                }
                if (s.Click is not null && ((Behaviour)s.Click).SceneObject != dragObject) s.Click = null;
                if (FindOn<IBeginDragHandler>(dragObject) is { } begin) Call(begin, d, static (h, e) => h.OnBeginDrag(e));
                // The first drag step carries the way from the press, so what is dragged stays under the finger.
                d.Delta = d.Position - d.PressPosition;
            }
        }
        if (d.IsDragging && s.Drag is { } dragging && d.Delta != Vector2.Zero && Alive(dragging))
            Call(dragging, d, static (h, e) => h.OnDrag(e));
    }

    private void PointerUp(PointerState s)
    {
        var d = s.Data;
        d.Delta = s.Finger.ScreenPosition - d.Position;
        d.Position = s.Finger.ScreenPosition;
        SendUp(s);
        if (s.Click is { } click && Alive(click))
        {
            // A click needs the release over the same element that took the press.
            var under = FindHandler<IPointerClickHandler>(Raycast(d.Position)?.SceneObject);
            if (ReferenceEquals(under, click)) Call(click, d, static (h, e) => h.OnPointerClick(e));
        }
        if (d.IsDragging && s.Drag is { } drag && Alive(drag) && FindOn<IEndDragHandler>(((Behaviour)drag).SceneObject) is { } end)
            Call(end, d, static (h, e) => h.OnEndDrag(e));
        d.IsDragging = false;
    }

    // The release goes to the object that took the press.
    private void SendUp(PointerState s)
    {
        if (s.Down is not Behaviour b || b.IsDestroyed) return;
        if (FindOn<IPointerUpHandler>(b.SceneObject) is { } up) Call(up, s.Data, static (h, e) => h.OnPointerUp(e));
    }

    private void UpdateHover(bool active, Vector2 position)
    {
        hoverScratch.Clear();
        if (active)
        {
            hover.Position = position;
            for (var t = Raycast(position)?.SceneObject.Transform; t is not null; t = t.Parent) hoverScratch.Add(t.SceneObject);
        }
        foreach (var o in hovered)
        {
            if (hoverScratch.Contains(o) || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is IPointerExitHandler h && comps[c].IsActiveAndEnabled) Call(h, hover, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = hoverScratch.Count - 1; i >= 0; i--)
        {
            var o = hoverScratch[i];
            if (hovered.Contains(o)) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is IPointerEnterHandler h && comps[c].IsActiveAndEnabled) Call(h, hover, static (h, e) => h.OnPointerEnter(e));
        }
        (hovered, hoverScratch) = (hoverScratch, hovered);
    }

    // ---- focus ----

    internal void Focus(InputField field)
    {
        if (ReferenceEquals(Focused, field)) return;
        Unfocus();
        Focused = field;
    }

    /// <summary>Ends the edit of the focused field, if any.</summary>
    public void Unfocus()
    {
        var f = Focused;
        if (f is null) return;
        Focused = null;
        if (f.IsDestroyed) return;
        try { f.EndEdit(cancelled: false); }
        catch (Exception e) { World.Report(f, e, "interface"); }
    }

    /// <summary>Confirms the field and focuses the next usable field in draw order, wrapping around.</summary>
    internal void FocusNext(InputField from, bool backwards)
    {
        var fields = new List<InputField>();
        SortCanvases();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRoot)
                foreach (var f in c.SceneObject.GetComponentsInChildren<InputField>())
                    if (ReferenceEquals(f, from) || f.IsInteractable()) fields.Add(f);
        int at = fields.IndexOf(from);
        Unfocus();
        if (fields.Count < 2 || at < 0) return;
        int next = ((at + (backwards ? -1 : 1)) % fields.Count + fields.Count) % fields.Count;
        fields[next].Focus();
    }

    internal void Released(InputField field)
    {
        if (ReferenceEquals(Focused, field)) Focused = null;
    }

    // ---- helpers ----

    private static T? FindHandler<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
            if (FindOn<T>(t.SceneObject) is { } h) return h;
        return null;
    }

    private static T? FindOn<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        return null;
    }

    private static bool Alive(object handler) => handler is Behaviour b && !b.IsDestroyed;

    // A widget's handler that throws is reported and the frame goes on.
    private void Call<T>(T handler, PointerEventData data, Action<T, PointerEventData> call)
    {
        try { call(handler, data); }
        catch (Exception e) { World.Report(handler, e, "interface"); }
    }

    private sealed class PointerState(Finger finger)
    {
        public readonly Finger Finger = finger;
        public readonly PointerEventData Data = new() { PointerId = finger.Index, Finger = finger };
        public IPointerDownHandler? Down;
        public IPointerClickHandler? Click;
        public IDragHandler? Drag;
    }
}
