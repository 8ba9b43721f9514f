using System.Numerics;
using Korvas.Engine.UI;

namespace Korvas.Engine.Tweens;

/// <summary>Fades and moves of interface elements, from where they stand now to a target.</summary>
public static class TweenExtensions
{
    public const string AlphaChannel = "alpha";
    public const string PositionChannel = "position";
    public const string ScaleChannel = "scale";

    /// <summary>Fades a canvas group's alpha to <paramref name="alpha"/>.</summary>
    public static TweenHandle FadeTo(this CanvasGroup group, float alpha, float seconds,
        Func<float, float>? ease = null, Action? onComplete = null, bool stepNow = false)
    {
        ArgumentNullException.ThrowIfNull(group);
        float from = group.Alpha;
        return TweenRunner.Of(group.World).Run(group, AlphaChannel, seconds,
            e => group.Alpha = Mix(from, alpha, e), ease, onComplete, stepNow);
    }

    /// <summary>Fades a graphic's (a text's, an image's) colour alpha to <paramref name="alpha"/>.</summary>
    public static TweenHandle FadeTo(this Graphic graphic, float alpha, float seconds,
        Func<float, float>? ease = null, Action? onComplete = null, bool stepNow = false)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        float from = graphic.Color.A;
        return TweenRunner.Of(graphic.World).Run(graphic, AlphaChannel, seconds,
            e => graphic.Color = graphic.Color.WithAlpha(Math.Clamp(Mix(from, alpha, e), 0f, 1f)), ease, onComplete, stepNow);
    }

    /// <summary>Moves a rectangle's anchored position to <paramref name="anchoredPosition"/>.</summary>
    public static TweenHandle MoveTo(this RectTransform rect, Vector2 anchoredPosition, float seconds,
        Func<float, float>? ease = null, Action? onComplete = null, bool stepNow = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!float.IsFinite(anchoredPosition.X) || !float.IsFinite(anchoredPosition.Y))
            throw new ArgumentOutOfRangeException(nameof(anchoredPosition), anchoredPosition, "must be finite");
        var from = rect.AnchoredPosition;
        return TweenRunner.Of(rect.World).Run(rect, PositionChannel, seconds,
            e => rect.AnchoredPosition = Mix(from, anchoredPosition, e), ease, onComplete, stepNow);
    }

    /// <summary>Scales a rectangle about its pivot to <paramref name="scale"/>.</summary>
    public static TweenHandle ScaleTo(this RectTransform rect, Vector2 scale, float seconds,
        Func<float, float>? ease = null, Action? onComplete = null, bool stepNow = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!float.IsFinite(scale.X) || !float.IsFinite(scale.Y))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "must be finite");
        var from = rect.Scale;
        return TweenRunner.Of(rect.World).Run(rect, ScaleChannel, seconds,
            e => rect.Scale = Mix(from, scale, e), ease, onComplete, stepNow);
    }

    // Exact at both ends, so a finished tween lands on its target to the bit.
    private static float Mix(float a, float b, float t) => a * (1 - t) + b * t;

    private static Vector2 Mix(Vector2 a, Vector2 b, float t) => a * (1 - t) + b * t;
}
