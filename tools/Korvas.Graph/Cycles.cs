/*
 * Turns a graph of named nodes into readable examples of its cycles. Find splits the graph with
 * StronglyConnected, then reports a self-reference directly or asks ShortestCycleThrough for a
 * path through the component's first name. Each path begins and ends with the same node, and a
 * closing text entry lists the whole component when the path leaves some of it out. A graph
 * without cycles gives an empty list.
 */
namespace Korvas.Graph;

/// <summary>Finds the cycles of a directed graph: one path per strongly connected component.</summary>
public static class Cycles
{
    public static List<List<string>> Find(IReadOnlyDictionary<string, SortedSet<string>> edges)
    {
        var components = StronglyConnected(edges);
        var cycles = new List<List<string>>();
        foreach (var component in components)
        {
            // A lone node is a cycle only if it points at itself, reported as [a, a].
            if (component.Count == 1)
            {
                var only = component.First();
                if (edges.TryGetValue(only, out var self) && self.Contains(only)) cycles.Add([only, only]);
                continue;
            }
            // The ordinal minimum fixes the start, whatever order the hash set has.
            cycles.Add(ShortestCycleThrough(component.Min(StringComparer.Ordinal)!, component, edges));
        }
        return cycles;
    }

    /// <summary>
    /// Needs a strongly connected component of two or more nodes that contains start. With a→b,
    /// b→c, b→a and c→a, the search from a reaches b, finds a again and returns a, b, a, then "(all
    /// of: a, b, c)".
    /// </summary>
    private static List<string> ShortestCycleThrough(string start, HashSet<string> component, IReadOnlyDictionary<string, SortedSet<string>> edges)
    {
        // Breadth first from start back to start, inside the component: a short, readable example.
        var previous = new Dictionary<string, string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            foreach (var next in edges.TryGetValue(node, out var n) ? n : [])
            {
                if (!component.Contains(next)) continue;
                if (next == start)
                {
                    var path = new List<string> { start };
                    // Walks back towards start, inserting at index 1 so that the path reads
                    // forwards.
                    for (var at = node; at != start; at = previous[at]) path.Insert(1, at);
                    path.Add(start);
                    var members = string.Join(", ", component.Order(StringComparer.Ordinal));
                    // Start stands in the path twice, hence the minus one.
                    if (component.Count > path.Count - 1) path.Add($"(all of: {members})");
                    return path;
                }
                if (previous.ContainsKey(next)) continue;
                previous[next] = node;
                queue.Enqueue(next);
            }
        }
        return [start];
    }

    private static List<HashSet<string>> StronglyConnected(IReadOnlyDictionary<string, SortedSet<string>> edges)
    {
        // Tarjan's algorithm.
        var index = 0;
        var indices = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<HashSet<string>>();

        void Visit(string node)
        {
            indices[node] = low[node] = index++;
            stack.Push(node);
            onStack.Add(node);
            foreach (var next in edges.TryGetValue(node, out var n) ? n : [])
            {
                // A target that is not a key has no outgoing edges here, so it cannot lie on a
                // cycle.
                if (!edges.ContainsKey(next)) continue;
                if (!indices.ContainsKey(next))
                {
                    Visit(next);
                    low[node] = Math.Min(low[node], low[next]);
                }
                else if (onStack.Contains(next)) low[node] = Math.Min(low[node], indices[next]);
            }
            // Equal values mark the first visited node of a component; it and what lies above it
            // on the stack form the component. For a→b→a, b has index 1 but low 0, so it stays
            // stacked until a pops both.
            if (low[node] != indices[node]) return;
            var component = new HashSet<string>();
            string member;
            do
            {
                member = stack.Pop();
                onStack.Remove(member);
                component.Add(member);
            } while (member != node);
            result.Add(component);
        }

        // Sorted starting points keep the order of the components repeatable.
        foreach (var node in edges.Keys.Order(StringComparer.Ordinal))
            if (!indices.ContainsKey(node)) Visit(node);
        return result;
    }
}
