using Korvas.Engine;

namespace Korvas.Game.Services;

/// <summary>
/// The toast line of one world. It keeps the current toast as data; the screens draw
/// <see cref="Current"/> at <see cref="Opacity"/> each frame. Everything follows the world's clock,
/// so there are no timers to cancel. A newer toast replaces the older one and keeps its own full
/// time on screen.
/// </summary>
public sealed class InGameMessagesHelper
{
    public const double FadeInSeconds = 0.25;
    public const double FadeOutSeconds = 0.1;

    public enum ToastKind { Message, Error }

    /// <summary>One toast: shown at <c>ShownAt</c> (game time), fades out after <c>Seconds</c>.</summary>
    public sealed record Toast(string Text, ToastKind Kind, double ShownAt, double Seconds)
    {
        public double HideAt => ShownAt + Seconds + FadeOutSeconds;
    }

    private readonly World world;
    private Toast? last;
    private Toast? status;

    private InGameMessagesHelper(World world) => this.world = world;

    /// <summary>The current world's toast line, created on first use.</summary>
    public static InGameMessagesHelper Instance => Of(World.Require());

    public static InGameMessagesHelper Of(World world) => PerWorld.Get(world, w => new InGameMessagesHelper(w));

    /// <summary>Raised when a toast is shown (not when it fades; the screens poll for that).</summary>
    public GameEvent Changed { get; } = new();

    /// <summary>The toast on screen now, or null once it has faded out.</summary>
    public Toast? Current => last is not null && world.Time.Time < last.HideAt ? last : status;

    /// <summary>The standing line, if any (shown whenever no toast is).</summary>
    public string? Status => status?.Text;

    /// <summary>
    /// A line that stays until <see cref="ClearStatus"/> (a link being taken up again); a toast shown
    /// meanwhile goes over it. A new text replaces the old without fading in again.
    /// </summary>
    public void ShowStatus(string text)
    {
        if (status is { } s)
        {
            if (s.Text != text) status = s with { Text = text };
            return;
        }
        status = new Toast(text, ToastKind.Message, world.Time.Time, double.PositiveInfinity);
        world.Log.Write(LogLevel.Info, $"status: {text}");
        using var _ = world.Enter();
        Changed.Raise();
    }

    public void ClearStatus() => status = null;

    /// <summary>Opacity of the wrapper now: fades in over 0.25 s, holds, fades out over 0.1 s.</summary>
    public float Opacity
    {
        get
        {
            var t = Current;
            if (t is null) return 0;
            double age = world.Time.Time - t.ShownAt;
            double fadeIn = Math.Clamp(age / FadeInSeconds, 0, 1);
            double fadeOut = Math.Clamp((t.HideAt - world.Time.Time) / FadeOutSeconds, 0, 1);
            return (float)Math.Min(fadeIn, fadeOut);
        }
    }

    public void ShowMessage(string text, float showingTime) => Show(text, ToastKind.Message, showingTime);

    public void ShowError(string text, float showingTime) => Show(text, ToastKind.Error, showingTime);

    private void Show(string? text, ToastKind kind, float seconds)
    {
        double s = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        last = new Toast(text ?? "", kind, world.Time.Time, s);
        world.Log.Write(LogLevel.Info, $"toast ({kind}, {s:0.##} s): {last.Text}");
        using var _ = world.Enter();
        Changed.Raise();
    }
}
