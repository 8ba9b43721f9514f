using System.Collections;

namespace Korvas.Engine;

/// <summary>A running iterator routine; it may be yielded by another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Func<bool>? until;
    internal double resumeAt;
    internal bool endOfFrame;
    internal long frameStarted;

    internal Routine(object? owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public object? Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
