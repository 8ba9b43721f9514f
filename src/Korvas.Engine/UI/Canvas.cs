using System.Numerics;

namespace Korvas.Engine.UI;

/// <summary>
/// The root of a tree of interface elements. It covers the screen; its size in canvas units is
/// the screen's pixels divided by its scale. The scale follows a reference resolution when one is
/// set (like a scaler that matches width or height), times <see cref="ScaleFactor"/>, the
/// player's interface scale. A disabled canvas is neither drawn nor hit.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float scaleFactor = 1f;
    private float match = 0.5f;
    private Vector2? referenceResolution;
    internal long order;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-mode canvas; the desktop draws the canvas after that camera's view.</summary>
    public Korvas.Engine.Input.Camera? WorldCamera { get; set; }

    /// <summary>Higher orders draw later (on top); overlay canvases always draw over camera canvases.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The player's interface scale, on top of the reference scaling.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(ScaleFactor), value, "must be positive");
    }

    /// <summary>The screen size the layout was designed for; null keeps one canvas unit per pixel.</summary>
    public Vector2? ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (value is { } v && !(v.X > 0 && v.Y > 0 && float.IsFinite(v.X) && float.IsFinite(v.Y)))
                throw new ArgumentOutOfRangeException(nameof(ReferenceResolution), v, "must be positive");
            referenceResolution = value;
        }
    }

    /// <summary>0 matches the reference width, 1 its height, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set => match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(MatchWidthOrHeight), value, "must be finite");
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>A canvas under another canvas is drawn as part of it, in its place among the siblings.</summary>
    public bool IsRoot => RectTransform.ParentRect is null;

    /// <summary>The screen in pixels (at least 1 × 1).</summary>
    public Vector2 PixelSize
    {
        get
        {
            var s = World.Platform.Screen;
            return new Vector2(Math.Max(1, s.Width), Math.Max(1, s.Height));
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float EffectiveScale
    {
        get
        {
            if (referenceResolution is not { } r) return scaleFactor;
            var px = PixelSize;
            float lw = MathF.Log2(px.X / r.X), lh = MathF.Log2(px.Y / r.Y);
            return MathF.Pow(2f, lw + (lh - lw) * match) * scaleFactor;
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => PixelSize / EffectiveScale;

    protected override void Awake()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UISystem.Of(World).Register(this);

    protected override void OnDisable() => World.GetSystem<UISystem>()?.Unregister(this);

    /// <summary>Makes a root canvas object with its rectangle.</summary>
    public static Canvas Create(World world, string name, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var _ = world.Enter();
        var o = world.CreateObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }
}
