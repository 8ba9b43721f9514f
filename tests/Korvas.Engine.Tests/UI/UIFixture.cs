/*
 * Gives the interface tests a world whose input comes from a feed they control. Tests place
 * elements with Box or Widget, queue input on Feed and call Frame to have it processed; the feed's
 * Click and Drag take the world and need no Frame call after them. Disposing the fixture disposes
 * the world.
 */
using System.Numerics;
using Korvas.Engine.Input;
using Korvas.Engine.Platform;
using Korvas.Engine.UI;

namespace Korvas.Engine.Tests.UI;

/// <summary>An 800 × 600 screen with input, the interface and one overlay canvas.</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly World World = new(new WorldOptions { ThrowOnError = true });
    public readonly TestInputFeed Feed = new();
    public readonly InputSystem Input;
    public readonly UISystem UI;
    public readonly Canvas Canvas;

    public UIFixture()
    {
        var screen = (TestScreen)World.Platform.Screen;
        // Sized before the canvas exists, so the first frame already lays out at 800 × 600.
        screen.Width = 800;
        screen.Height = 600;
        Input = World.AddSystem(new InputSystem(Feed));
        UI = UISystem.Of(World);
        Canvas = Canvas.Create(World, "canvas");
        Frame();
    }

    public void Frame() => World.Frame(World.Options.FrameDelta);

    /// <summary>An element with bottom-left anchors, so its rectangle is (x, y, w, h) in screen pixels.</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        var rt = RectTransform.Create(World, name, parent ?? Canvas.RectTransform);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Adds an Image first, which gives raycasts something to hit and tests something to fetch with
    /// GetComponent. With a parent given, x and y count from the parent's bottom left corner.
    /// </summary>
    public T Widget<T>(string name, float x, float y, float w, float h, RectTransform? parent = null) where T : Behaviour, new()
    {
        var rt = Box(name, x, y, w, h, parent);
        return World.Run(() =>
        {
            rt.SceneObject.AddComponent<Image>();
            return rt.SceneObject.AddComponent<T>();
        });
    }

    public void Dispose() => World.Dispose();
}
