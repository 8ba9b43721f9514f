namespace Korvas.Game.Telemetry;

/// <summary>The latest texts sent, oldest first, so tests and a debug view can read what went out.</summary>
internal sealed class RecentList
{
    private readonly Queue<string> items = new();
    private readonly int capacity;

    public RecentList(int capacity) => this.capacity = capacity;

    public void Add(string text)
    {
        if (items.Count == capacity) items.Dequeue();
        items.Enqueue(text);
    }

    public IReadOnlyList<string> Snapshot() => items.ToArray();
}
