/*
 * Wires an InputSystem to a scripted feed inside a world of its own, for the input tests to share.
 * A test changes Feed, calls Frame or a feed helper to advance the world, then reads Input or the
 * Events log. RectInterface can be assigned to Input.Interface to test input over the interface.
 */
using System.Numerics;
using Korvas.Engine.Input;

namespace Korvas.Engine.Tests.Input;

/// <summary>A world with an input system on a scripted feed, recording every finger event.</summary>
internal sealed class InputFixture : IDisposable
{
    public readonly World World = new(new WorldOptions { ThrowOnError = true });
    public readonly TestInputFeed Feed = new();
    public readonly InputSystem Input;
    public readonly List<string> Events = new();

    public InputFixture(InputSettings? settings = null)
    {
        Input = World.AddSystem(new InputSystem(Feed, settings));
        // Each entry is a word plus the finger index, such as "down0", added as the event is
        // raised, so the list also records order.
        Input.FingerDown.Subscribe(null, f => Events.Add($"down{f.Index}"));
        Input.FingerHold.Subscribe(null, f => Events.Add($"hold{f.Index}"));
        Input.FingerDragBegin.Subscribe(null, f => Events.Add($"drag{f.Index}"));
        Input.FingerUp.Subscribe(null, f => Events.Add($"up{f.Index}"));
        Input.FingerTap.Subscribe(null, f => Events.Add($"tap{f.Index}"));
    }

    public void Frame() => World.Frame(World.Options.FrameDelta);

    public void Dispose() => World.Dispose();
}

/// <summary>Interface stand-in: everything inside one screen rectangle is "interface".</summary>
internal sealed class RectInterface(float x0, float y0, float x1, float y1) : IInterfaceInput
{
    public int Processed;
    public bool CapturesKeyboard => false;
    /// <summary>
    /// The edges count as inside, so a pointer at exactly (x1, y1) is over the interface.
    /// </summary>
    public bool IsOverInterface(Vector2 p) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    public void ProcessPointers(InputSystem input) => Processed++;
}
