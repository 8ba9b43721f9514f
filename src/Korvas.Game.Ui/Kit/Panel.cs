/*
 * Moves a rectangle between a shown and a hidden state with one routine, AnimateRect, that eases
 * position, scale, size and opacity together. Show and Hide give it the same two ends in opposite
 * order, and both stop the routine in progress first, so that two never write to the rectangle at
 * once. The hidden place is worked out on demand from HideAt, the anchors and the parent's size;
 * the shown place is captured at the first hide. On completion the Did hook runs first, then the
 * event, then the caller's callback.
 */
using System.Collections;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Kit;

/// <summary>
/// An interface rectangle that slides, scales, resizes and fades between a shown and a hidden
/// state. Put it on an element with a <see cref="RectTransform"/>; subclasses override the hooks.
/// </summary>
public class Panel : Behaviour
{
    public enum HideLocation { SamePosition = 0, LeftEdge = 1, RightEdge = 2, UpperEdge = 3, LowerEdge = 4, SpecifiedRect = 5, SpecifiedPos = 6 }

    private Routine? animation;

    public Tween.EaseType ShowEase { get; set; } = Tween.EaseType.easeOutExpo;
    public Tween.EaseType HideEase { get; set; } = Tween.EaseType.easeOutExpo;
    /// <summary>
    /// Zero finishes at the first step: Step caps an infinite step at 1 and turns NaN into 1.
    /// </summary>
    public float EaseTime { get; set; } = 0.5f;
    public bool HideInitially { get; set; } = true;
    public Vector2 SpecifiedHiddenPos { get; set; }
    public Vector3 HideScale { get; set; } = Vector3.One;
    public HideLocation HideAt { get; set; } = HideLocation.SamePosition;
    public RectTransform? HideRect { get; set; }
    public float HideAlpha { get; set; } = 1;
    public float ShowAlpha { get; set; } = 1;
    public bool AlwaysRememberAlphas { get; set; }
    public Dictionary<Graphic, float>? OrgAlphas { get; private set; }
    public bool RememberPosition { get; set; }
    public Vector2 ShownPos { get; set; }
    public Vector3 ShownScale { get; set; } = Vector3.One;
    public Vector2 ShownSize { get; set; }
    public bool DisableWhenHidden { get; set; } = true;
    public bool Captured { get; private set; }

    public bool IsShowing { get; private set; }

    /// <summary>Slides in anew each time the screen it is on is shown (<see cref="MetaUIController.showScreen"/>).</summary>
    public bool ShowWithScreen { get; set; }

    public GameEvent<Panel> OnShow { get; } = new();
    public GameEvent<Panel> OnHide { get; } = new();
    public GameEvent<Panel> OnDidShow { get; } = new();
    public GameEvent<Panel> OnDidHide { get; } = new();

    /// <summary>
    /// Looked up on each access; a missing component is added, so reading this can change the
    /// object.
    /// </summary>
    public RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected virtual void WillShow() { }
    protected virtual void DidShow() { }
    protected virtual void WillHide() { }
    protected virtual void DidHide() { }

    public void SetVisible(bool value, bool immediately = false, Action? then = null)
    {
        // IsShowing flips when an animation starts, not when it ends, so a repeated request in
        // mid-animation also returns here, without calling then.
        if (value == IsShowing) return;
        StopRoutine(animation);
        animation = null;
        if (value) Show(immediately, then);
        else Hide(immediately, then);
    }

    public void Show(bool immediately = false, Action? then = null)
    {
        // Must come before the routine starts, as a finished Hide may have deactivated the object.
        SceneObject.SetActive(true);
        if (HideAlpha < 1 && OrgAlphas is null) RememberAlphas();
        StopRoutine(animation);
        animation = StartRoutine(AnimateRect(immediately, HiddenPos, ShownPos, HideScale, ShownScale, HiddenSize, ShownSize,
            HideAlpha, ShowAlpha, ShowEase, () =>
            {
                DidShow();
                OnDidShow.Raise(this);
                then?.Invoke();
            }));
        IsShowing = true;
        // Here and in Hide the event comes before the Will hook, the reverse of the Did pair.
        OnShow.Raise(this);
        WillShow();
    }

    public void Hide(bool immediately = false, Action? then = null)
    {
        IsShowing = false;
        OnHide.Raise(this);
        WillHide();
        // Must precede the AnimateRect call below: its arguments are evaluated at once, and
        // HiddenPos itself reads ShownPos.
        CaptureRect();
        if (RememberPosition) ShownPos = Rect.AnchoredPosition;
        // A repeated recording takes the colours as they are now, so with AlwaysRememberAlphas a
        // graphic hidden in mid-fade is recorded at its partial opacity.
        if (HideAlpha < 1 && (AlwaysRememberAlphas || OrgAlphas is null)) RememberAlphas();
        void Done()
        {
            DidHide();
            OnDidHide.Raise(this);
            if (DisableWhenHidden) SceneObject.SetActive(false);
            then?.Invoke();
        }
        StopRoutine(animation);
        // An inactive panel gets no routine. The iterator is instead run to its end on the spot,
        // with immediately set, so the hidden values and the callbacks still apply.
        bool live = SceneObject.ActiveInHierarchy;
        animation = null;
        var routine = AnimateRect(immediately || !live, ShownPos, HiddenPos, ShownScale, HideScale, ShownSize, HiddenSize,
            ShowAlpha, HideAlpha, HideEase, Done);
        if (live) animation = StartRoutine(routine);
        else while (routine.MoveNext()) { }
    }

    /// <summary>The first time only: the current place and scale are the shown ones.</summary>
    public void CaptureRect()
    {
        if (Captured) return;
        Captured = true;
        // Replaces a ShownPos assigned before the first hide. ShownSize is not captured and stays
        // as the caller set it.
        ShownPos = Rect.AnchoredPosition;
        var s = Rect.Scale;
        ShownScale = new Vector3(s.X, s.Y, 1);
    }

    /// <summary>Records the full opacity of every graphic under the panel, active or not.</summary>
    public void RememberAlphas()
    {
        // Keyed by object identity, whatever equality Graphic may define.
        OrgAlphas = new Dictionary<Graphic, float>(ReferenceEqualityComparer.Instance);
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true)) OrgAlphas[g] = g.Color.A;
    }

    public Vector2 HiddenPos
    {
        get
        {
            var r = Rect;
            var parent = r.ParentRect;
            // Without a parent each choice of HideAt, even SpecifiedPos, gives the shown place.
            if (parent is null) return ShownPos;
            var parentSize = parent.Size;
            var own = r.Size;
            Vector2 a = r.AnchorMin, anchorMax = r.AnchorMax, p = r.Pivot;
            var s = HideScale;
            // An edge puts the rectangle, at its hidden scale, just outside that side of the
            // parent and keeps the other axis. With anchors and pivot at 0.5, width 200 and parent
            // width 1000, LeftEdge gives 1000 * (-0.25 - 0.25) - 100 = -600, and RightEdge gives
            // 600.
            return HideAt switch
            {
                HideLocation.LeftEdge => new(parentSize.X * (a.X * (p.X - 1) - anchorMax.X * p.X) + s.X * (p.X - 1) * own.X, ShownPos.Y),
                HideLocation.RightEdge => new(parentSize.X * (a.X * (p.X - 1) + 1 - anchorMax.X * p.X) + p.X * s.X * own.X, ShownPos.Y),
                HideLocation.UpperEdge => new(ShownPos.X, parentSize.Y * (a.Y * (p.Y - 1) + 1 - anchorMax.Y * p.Y) + p.Y * s.Y * own.Y),
                HideLocation.LowerEdge => new(ShownPos.X, parentSize.Y * (a.Y * (p.Y - 1) - anchorMax.Y * p.Y) + s.Y * (p.Y - 1) * own.Y),
                HideLocation.SpecifiedRect => HideRect is null ? ShownPos : MapAnchoredPosition(HideRect, r),
                HideLocation.SpecifiedPos => SpecifiedHiddenPos,
                _ => ShownPos,
            };
        }
    }

    public Vector2 HiddenSize => HideAt == HideLocation.SpecifiedRect && HideRect is not null ? HideRect.Size : ShownSize;

    /// <summary>The anchored position of <paramref name="from"/>, moved from its anchor centre to that of <paramref name="to"/>.</summary>
    public static Vector2 MapAnchoredPosition(RectTransform from, RectTransform to)
    {
        // A missing parent counts as size zero, which drops its anchor term. For example, x = 10
        // anchored at 0.5 in a parent 800 wide becomes 410 for a target anchored at 0.
        var pf = from.ParentRect?.Size ?? Vector2.Zero;
        var pt = to.ParentRect?.Size ?? Vector2.Zero;
        return from.AnchoredPosition + new Vector2(
            pf.X * (from.AnchorMin.X + from.AnchorMax.X) / 2 - pt.X * (to.AnchorMin.X + to.AnchorMax.X) / 2,
            pf.Y * (from.AnchorMin.Y + from.AnchorMax.Y) / 2 - pt.Y * (to.AnchorMin.Y + to.AnchorMax.Y) / 2);
    }

    public IEnumerator AnimateRect(bool immediately, Vector2 fromPos, Vector2 toPos, Vector3 fromScale, Vector3 toScale,
        Vector2 fromSize, Vector2 toSize, float fromAlpha, float toAlpha, Tween.EaseType ease, Action? whenDone)
    {
        var r = Rect;
        // Read when the iterator first runs, not when it is created. If the flag is set by then,
        // the motion starts from the current rectangle; Hide clears it beforehand and so starts
        // from the ends it passed.
        if (IsShowing)
        {
            fromPos = r.AnchoredPosition;
            fromScale = new Vector3(r.Scale, 1);
            fromSize = r.Size;
            fromAlpha = 1;
        }
        // The lookup gives null for punch, which then runs as Linear.
        var e = Tween.GetEasingFunction(ease) ?? Tween.Linear;
        List<(Graphic G, float Start)>? graphics = null;
        if (fromAlpha != toAlpha)
        {
            graphics = new();
            foreach (var g in SceneObject.GetComponentsInChildren<Graphic>())
                graphics.Add((g, fromAlpha <= 0 ? 0 : fromAlpha * g.Color.A));
        }
        // With immediately set, f starts at 1 and first lets one pass apply the end values; the
        // next pass stops at Step.Forward without having yielded. Otherwise whenDone comes one
        // step after the frame that applied f = 1.
        float f = immediately ? 1 : 0;
        bool first = true;
        while (true)
        {
            if (!(immediately && first) && !Step.Forward(ref f, World.Time.DeltaTime / EaseTime))
            {
                whenDone?.Invoke();
                yield break;
            }
            first = false;
            // Ends closer than 0.00001 count as equal, and the position is then not written at
            // all.
            if (Vector2.DistanceSquared(fromPos, toPos) >= 1e-10f)
                r.AnchoredPosition = new Vector2(e(fromPos.X, toPos.X, f), e(fromPos.Y, toPos.Y, f));
            if (fromScale.X != toScale.X || fromScale.Y != toScale.Y)
                r.Scale = new Vector2(e(fromScale.X, toScale.X, f), e(fromScale.Y, toScale.Y, f));
            if (HideAt == HideLocation.SpecifiedRect && fromSize != toSize)
                r.SetSize(new Vector2(e(fromSize.X, toSize.X, f), e(fromSize.Y, toSize.Y, f)));
            if (graphics is not null)
                foreach (var (g, start) in graphics)
                {
                    // The list was gathered at the start, and a graphic may be destroyed while the
                    // animation runs.
                    if (g.IsDestroyed) continue;
                    float full = OrgAlphas is not null && OrgAlphas.TryGetValue(g, out var o) ? o : 1;
                    // The clamp is needed because eases such as easeOutBack go past their end.
                    g.Color = g.Color.WithAlpha(Math.Clamp(e(start, full * toAlpha, f), 0, 1));
                }
            if (immediately) continue;
            yield return Wait.EndOfFrame;
        }
    }
}
