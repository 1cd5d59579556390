/*
 * Turns the edges of a FolderGraph into readable reports of its circles. Of builds a neighbour
 * list, has Components split the folders into strongly connected sets, and prints the edges inside
 * each set of two or more. An empty result means that no two folders reach each other.
 */
namespace Catscade.Tests.Architecture;

/// <summary>The circles of a folder graph: each group of folders that reach one another, with the edges inside it.</summary>
public static class FolderCycles
{
    /// <summary>Every strongly connected group of two or more folders, as the lines of its edges and their examples.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> Of(FolderGraph graph)
    {
        var next = graph.Edges.Keys.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).ToList());
        var groups = new List<IReadOnlyList<string>>();
        foreach (var component in Components(next).Where(c => c.Count > 1))
        {
            groups.Add([
                .. graph.Edges
                    .Where(e => component.Contains(e.Key.From) && component.Contains(e.Key.To))
                    .OrderBy(e => e.Key.From, StringComparer.Ordinal).ThenBy(e => e.Key.To, StringComparer.Ordinal)
                    .Select(e => $"{e.Key.From} -> {e.Key.To}  ({e.Value})"),
            ]);
        }

        return groups;
    }

    /// <summary>Tarjan's strongly connected components.</summary>
    private static List<HashSet<string>> Components(Dictionary<string, List<string>> next)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var result = new List<HashSet<string>>();

        void Visit(string node)
        {
            // Count is read before the entry is added, so folders are numbered 0, 1, 2 in the
            // order they are visited.
            index[node] = low[node] = index.Count;
            stack.Push(node);
            // A folder without outgoing edges has no key in next, hence the empty fallback.
            foreach (var to in next.GetValueOrDefault(node) ?? [])
            {
                if (!index.TryGetValue(to, out var seen))
                {
                    Visit(to);
                    low[node] = Math.Min(low[node], low[to]);
                }
                else if (stack.Contains(to))
                {
                    // A folder no longer on the stack belongs to a finished component and must not
                    // lower this one.
                    low[node] = Math.Min(low[node], seen);
                }
            }

            // Nothing earlier on the stack is reachable, so this folder and all above it form one
            // component. For Lower -> Side -> Upper -> Lower the indexes are 0, 1 and 2; Upper's
            // low drops to 0, is passed back, and all three are popped at Lower.
            if (low[node] == index[node])
            {
                var component = new HashSet<string>();
                string top;
                do
                {
                    top = stack.Pop();
                    component.Add(top);
                }
                while (top != node);
                result.Add(component);
            }
        }

        foreach (var node in next.Keys.Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(node))
            {
                Visit(node);
            }
        }

        return result;
    }
}
