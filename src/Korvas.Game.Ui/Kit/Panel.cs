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
    public enum HideLocation { SAME_POSITION = 0, LEFT_EDGE = 1, RIGHT_EDGE = 2, UPPER_EDGE = 3, LOWER_EDGE = 4, SPECIFIED_RECT = 5, SPECIFIED_POS = 6 }

    private Routine? animation;

    public Tween.EaseType _showEase { get; set; } = Tween.EaseType.easeOutExpo;
    public Tween.EaseType _hideEase { get; set; } = Tween.EaseType.easeOutExpo;
    public float _easeTime { get; set; } = 0.5f;
    public bool _hideInitially { get; set; } = true;
    public Vector2 _hiddenPos { get; set; }
    public Vector3 _hideScale { get; set; } = Vector3.One;
    public HideLocation _hideAt { get; set; } = HideLocation.SAME_POSITION;
    public RectTransform? _hideRect { get; set; }
    public float _hideAlpha { get; set; } = 1;
    public float _showAlpha { get; set; } = 1;
    public bool _rememberAlphas { get; set; }
    public Dictionary<Graphic, float>? _orgAlphas { get; private set; }
    public bool _rememberPosition { get; set; }
    public Vector2 _shownPos { get; set; }
    public Vector3 _shownScale { get; set; } = Vector3.One;
    public Vector2 _shownSize { get; set; }
    public bool _disableWhenHidden { get; set; } = true;
    public bool _captured { get; private set; }

    public bool isShowing { get; private set; }

    /// <summary>Slides in anew each time the screen it is on is shown (<see cref="MetaUIController.showScreen"/>).</summary>
    public bool ShowWithScreen { get; set; }

    public GameEvent<Panel> onShow { get; } = new();
    public GameEvent<Panel> onHide { get; } = new();
    public GameEvent<Panel> onDidShow { get; } = new();
    public GameEvent<Panel> onDidHide { get; } = new();

    public RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected virtual void WillShow() { }
    protected virtual void DidShow() { }
    protected virtual void WillHide() { }
    protected virtual void DidHide() { }

    public void SetVisible(bool value, bool immediately = false, Action? then = null)
    {
        if (value == isShowing) return;
        StopRoutine(animation);
        animation = null;
        if (value) Show(immediately, then);
        else Hide(immediately, then);
    }

    public void Show(bool immediately = false, Action? then = null)
    {
        SceneObject.SetActive(true);
        if (_hideAlpha < 1 && _orgAlphas is null) RememberAlphas();
        StopRoutine(animation);
        animation = StartRoutine(AnimateRect(immediately, hiddenPos, _shownPos, _hideScale, _shownScale, hiddenSize, _shownSize,
            _hideAlpha, _showAlpha, _showEase, () =>
            {
                DidShow();
                onDidShow.Raise(this);
                then?.Invoke();
            }));
        isShowing = true;
        onShow.Raise(this);
        WillShow();
    }

    public void Hide(bool immediately = false, Action? then = null)
    {
        isShowing = false;
        onHide.Raise(this);
        WillHide();
        CaptureRect();
        if (_rememberPosition) _shownPos = Rect.AnchoredPosition;
        if (_hideAlpha < 1 && (_rememberAlphas || _orgAlphas is null)) RememberAlphas();
        void done()
        {
            DidHide();
            onDidHide.Raise(this);
            if (_disableWhenHidden) SceneObject.SetActive(false);
            then?.Invoke();
        }
        StopRoutine(animation);
        bool live = SceneObject.ActiveInHierarchy;
        animation = null;
        var routine = AnimateRect(immediately || !live, _shownPos, hiddenPos, _shownScale, _hideScale, _shownSize, hiddenSize,
            _showAlpha, _hideAlpha, _hideEase, done);
        if (live) animation = StartRoutine(routine);
        else while (routine.MoveNext()) { }
    }

    /// <summary>The first time only: the current place and scale are the shown ones.</summary>
    public void CaptureRect()
    {
        if (_captured) return;
        _captured = true;
        _shownPos = Rect.AnchoredPosition;
        var s = Rect.Scale;
        _shownScale = new Vector3(s.X, s.Y, 1);
    }

    /// <summary>Records the full opacity of every graphic under the panel, active or not.</summary>
    public void RememberAlphas()
    {
        _orgAlphas = new Dictionary<Graphic, float>(ReferenceEqualityComparer.Instance);
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true)) _orgAlphas[g] = g.Color.A;
    }

    public Vector2 hiddenPos
    {
        get
        {
            var r = Rect;
            var parent = r.ParentRect;
            if (parent is null) return _shownPos;
            var P = parent.Size;
            var own = r.Size;
            Vector2 a = r.AnchorMin, A = r.AnchorMax, p = r.Pivot;
            var s = _hideScale;
            return _hideAt switch
            {
                HideLocation.LEFT_EDGE => new(P.X * (a.X * (p.X - 1) - A.X * p.X) + s.X * (p.X - 1) * own.X, _shownPos.Y),
                HideLocation.RIGHT_EDGE => new(P.X * (a.X * (p.X - 1) + 1 - A.X * p.X) + p.X * s.X * own.X, _shownPos.Y),
                HideLocation.UPPER_EDGE => new(_shownPos.X, P.Y * (a.Y * (p.Y - 1) + 1 - A.Y * p.Y) + p.Y * s.Y * own.Y),
                HideLocation.LOWER_EDGE => new(_shownPos.X, P.Y * (a.Y * (p.Y - 1) - A.Y * p.Y) + s.Y * (p.Y - 1) * own.Y),
                HideLocation.SPECIFIED_RECT => _hideRect is null ? _shownPos : MapAnchoredPosition(_hideRect, r),
                HideLocation.SPECIFIED_POS => _hiddenPos,
                _ => _shownPos,
            };
        }
    }

    public Vector2 hiddenSize => _hideAt == HideLocation.SPECIFIED_RECT && _hideRect is not null ? _hideRect.Size : _shownSize;

    /// <summary>The anchored position of <paramref name="from"/>, moved from its anchor centre to that of <paramref name="to"/>.</summary>
    public static Vector2 MapAnchoredPosition(RectTransform from, RectTransform to)
    {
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
        if (isShowing)
        {
            fromPos = r.AnchoredPosition;
            fromScale = new Vector3(r.Scale, 1);
            fromSize = r.Size;
            fromAlpha = 1;
        }
        var e = Tween.GetEasingFunction(ease) ?? Tween.Linear;
        List<(Graphic G, float Start)>? graphics = null;
        if (fromAlpha != toAlpha)
        {
            graphics = new();
            foreach (var g in SceneObject.GetComponentsInChildren<Graphic>())
                graphics.Add((g, fromAlpha <= 0 ? 0 : fromAlpha * g.Color.A));
        }
        float f = immediately ? 1 : 0;
        bool first = true;
        while (true)
        {
            if (!(immediately && first) && !Step.Forward(ref f, World.Time.DeltaTime / _easeTime))
            {
                whenDone?.Invoke();
                yield break;
            }
            first = false;
            if (Vector2.DistanceSquared(fromPos, toPos) >= 1e-10f)
                r.AnchoredPosition = new Vector2(e(fromPos.X, toPos.X, f), e(fromPos.Y, toPos.Y, f));
            if (fromScale.X != toScale.X || fromScale.Y != toScale.Y)
                r.Scale = new Vector2(e(fromScale.X, toScale.X, f), e(fromScale.Y, toScale.Y, f));
            if (_hideAt == HideLocation.SPECIFIED_RECT && fromSize != toSize)
                r.SetSize(new Vector2(e(fromSize.X, toSize.X, f), e(fromSize.Y, toSize.Y, f)));
            if (graphics is not null)
                foreach (var (g, start) in graphics)
                {
                    if (g.IsDestroyed) continue;
                    float full = _orgAlphas is not null && _orgAlphas.TryGetValue(g, out var o) ? o : 1;
                    g.Color = g.Color.WithAlpha(Math.Clamp(e(start, full * toAlpha, f), 0, 1));
                }
            if (immediately) continue;
            yield return Wait.EndOfFrame;
        }
    }
}
