using System.Text.Json;
using Catscade.Services.Database;

namespace Catscade.Services.Rules;

/// <summary>
/// Applies the rules for one caller to a write: every document the write touches is rebuilt as it
/// would stand afterwards, and must keep its shape and pass its write conditions.
/// </summary>
internal sealed class RuleGuard(RuleSet rules, Caller caller) : IWriteGuard
{
    /// <summary>
    /// What can be refused without the tree: writes outside any document, and writes larger than
    /// their document may be. Checked before the write queues, so a huge body never holds the writer.
    /// </summary>
    public bool MayQueue(IReadOnlyList<WriteTarget> targets) =>
        _judgedAhead = caller.IsOperator || targets.All(target => rules.RuleFor(target.Path) is { } rule
            && rule.DocumentOf(target.Path) is { } document
            && LeastJsonBytes(target) <= rule.MaxBytes
            && ShapedAhead(rule, document, target, targets.Count));

    private bool _judgedAhead;

    /// <summary>Whole documents written as themselves (the game's PUT of a profile or entry), already shape-checked outside the writer.</summary>
    private readonly Dictionary<string, byte[]?> _shapedAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// A lone target that replaces its whole document leaves exactly its own leaves, so its shape
    /// is checked here, on the request's thread, and the writer only judges the conditions.
    /// </summary>
    private bool ShapedAhead(DocumentRule rule, DbPath document, WriteTarget target, int targetCount)
    {
        if (targetCount != 1 || target.Path.Depth != document.Depth)
        {
            return true;
        }
        var json = target.Rows.Count == 0 ? null : target.Json ?? TreeJson.ToUtf8(TreeNode.FromRows(target.Rows, document.Key));
        if (json is not null && rule.ShapeFault(json) is not null)
        {
            return false;
        }
        _shapedAhead[document.Key] = json;
        return true;
    }

    public bool Allows(TreeTransaction tree, IReadOnlyList<WriteTarget> targets)
    {
        if (caller.IsOperator)
        {
            return true;
        }
        // The endpoint asked before queueing; asking again here would run the schemas in the writer.
        if (!_judgedAhead && !MayQueue(targets))
        {
            return false;
        }
        foreach (var group in targets.GroupBy(target => rules.RuleFor(target.Path)!.DocumentOf(target.Path)!.Key, StringComparer.Ordinal))
        {
            var rule = rules.RuleFor(group.First().Path)!;
            var document = rule.DocumentOf(group.First().Path)!;
            if (!Allows(tree, rule, document, [.. group]))
            {
                return false;
            }
        }
        return true;
    }

    public void Written(TreeTransaction tree, WriteTarget target) => NicknameRegistry.Written(tree, caller, target);

    private bool Allows(TreeTransaction tree, DocumentRule rule, DbPath document, IReadOnlyList<WriteTarget> targets)
    {
        var stored = tree.ReadRows(document);
        var before = TreeNode.FromRows(stored, document.Key);
        if (!_shapedAhead.TryGetValue(document.Key, out var afterJson))
        {
            var after = TreeNode.FromRows(Applied(stored, targets), document.Key);
            afterJson = after is null ? null : TreeJson.ToUtf8(after);
            if (afterJson is not null && rule.ShapeFault(afterJson) is not null)
            {
                return false;
            }
        }
        try
        {
            var context = new RuleContext(caller, document.Segments[^1], tree, Parse(before is null ? null : TreeJson.ToUtf8(before)), Parse(afterJson));
            return DocumentRule.Allows(rule.Write, context);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A document stored before text was checked on the way in cannot be judged: refused.
            return false;
        }
    }

    /// <summary>The document's leaves once the targets replaced their subtrees.</summary>
    private static List<LeafRow> Applied(List<LeafRow> stored, IReadOnlyList<WriteTarget> targets)
    {
        var rows = stored;
        foreach (var target in targets)
        {
            var key = target.Path.Key;
            var ancestors = target.Path.AncestorKeys().ToHashSet(StringComparer.Ordinal);
            rows = [.. rows.Where(row => !ancestors.Contains(row.Path) && !IsAtOrBelow(row.Path, key)), .. target.Rows];
        }
        return rows;
    }

    private static bool IsAtOrBelow(string path, string key) =>
        path.Length == key.Length ? path == key : path.Length > key.Length && path[key.Length] == '/' && path.StartsWith(key, StringComparison.Ordinal);

    /// <summary>A floor of the JSON the target's leaves make: their literals and a separator each.</summary>
    private static long LeastJsonBytes(WriteTarget target) =>
        target.Json?.Length ?? target.Rows.Sum(row => (long)row.Value.Length + 1);

    private static JsonElement? Parse(byte[]? json)
    {
        if (json is null)
        {
            return null;
        }
        using var document = JsonDocument.Parse(json);
        return document.RootElement.Clone();
    }
}
