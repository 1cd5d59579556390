namespace Catscade.Services.Database;

/// <summary>A node rebuilt from stored leaves: either a JSON literal or named children.</summary>
internal sealed class TreeNode
{
    public string? Leaf { get; private set; }

    public Dictionary<string, TreeNode>? Children { get; private set; }

    /// <summary>Builds the subtree under <paramref name="basePath"/> from its leaves; null when there are none.</summary>
    public static TreeNode? FromRows(IEnumerable<LeafRow> rows, string basePath)
    {
        TreeNode? root = null;
        foreach (var row in rows)
        {
            root ??= new TreeNode();
            root.Add(RelativeKeys(row.Path, basePath), row.Value);
        }
        return root;
    }

    private static string[] RelativeKeys(string path, string basePath)
    {
        if (path.Length == basePath.Length)
        {
            return [];
        }
        var relative = basePath.Length == 0 ? path : path[(basePath.Length + 1)..];
        return relative.Split('/');
    }

    private void Add(string[] keys, string value)
    {
        var node = this;
        foreach (var key in keys)
        {
            node.Children ??= new Dictionary<string, TreeNode>(StringComparer.Ordinal);
            if (!node.Children.TryGetValue(key, out var child))
            {
                child = new TreeNode();
                node.Children.Add(key, child);
            }
            node = child;
        }
        node.Leaf = value;
    }
}
