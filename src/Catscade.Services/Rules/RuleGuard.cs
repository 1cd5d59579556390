using System.Text.Json;
using Catscade.Services.Database;

namespace Catscade.Services.Rules;

/// <summary>
/// Applies the rules for one caller to a write: every document the write touches must keep its
/// shape as it would stand afterwards, and pass its write conditions on the tree as it stands.
/// The endpoint asks <see cref="MayQueue"/> first, on the request's thread, so that the single
/// writer only does what needs the tree.
/// </summary>
internal sealed class RuleGuard(RuleSet rules, Caller caller) : IWriteGuard
{
    /// <summary>Documents whose whole new form is known before the write, already shape-checked: the JSON, or null for a removal.</summary>
    private readonly Dictionary<string, JsonElement?> _shapedAhead = new(StringComparer.Ordinal);

    /// <summary>Of those, the documents whose conditions that need no tree held already, leaving the write only the rest.</summary>
    private readonly HashSet<string> _passedAhead = new(StringComparer.Ordinal);
    private bool _judgedAhead;

    /// <summary>The document (stored form) of a run record the services have replayed and found as claimed.</summary>
    public string? VerifiedDocument { get; init; }

    /// <summary>
    /// What can be refused without the tree: writes outside any document, writes larger than their
    /// document may be, and a whole document of the wrong shape. A huge body never reaches the writer.
    /// </summary>
    public bool MayQueue(IReadOnlyList<WriteTarget> targets) =>
        _judgedAhead = caller.IsOperator || targets.All(target => rules.RuleFor(target.Path) is { } rule
            && rule.DocumentOf(target.Path) is { } document
            && LeastJsonBytes(target) <= rule.MaxBytes
            && ShapedAhead(rule, document, target, targets.Count));

    public bool Allows(TreeTransaction tree, IReadOnlyList<WriteTarget> targets)
    {
        if (caller.IsOperator)
        {
            return true;
        }
        if (!_judgedAhead && !MayQueue(targets))
        {
            return false;
        }
        if (targets.Count == 1)
        {
            // A PUT: one target, one document, nothing to group.
            var rule = rules.RuleFor(targets[0].Path)!;
            return Allows(tree, rule, rule.DocumentOf(targets[0].Path)!, targets);
        }
        foreach (var group in targets.GroupBy(target => rules.RuleFor(target.Path)!.DocumentOf(target.Path)!.Key, StringComparer.Ordinal))
        {
            var rule = rules.RuleFor(group.First().Path)!;
            if (!Allows(tree, rule, rule.DocumentOf(group.First().Path)!, [.. group]))
            {
                return false;
            }
        }
        return true;
    }

    public void Written(TreeTransaction tree, WriteTarget target) => NicknameRegistry.Written(tree, caller, target);

    /// <summary>
    /// A lone target that replaces its whole document (the game's PUT of a profile or an entry)
    /// leaves exactly its own leaves, so its shape is judged here rather than in the writer.
    /// </summary>
    private bool ShapedAhead(DocumentRule rule, DbPath document, WriteTarget target, int targetCount)
    {
        if (targetCount != 1 || target.Path.Depth != document.Depth)
        {
            return true;
        }
        if (target.Rows.Count == 0)
        {
            _shapedAhead[document.Key] = null;
            return PassesAhead(rule, document, null);
        }
        var json = target.Json ?? LeafJson.ToUtf8(target.Rows, document.Key);
        if (json.Length > rule.MaxBytes)
        {
            return false;
        }
        try
        {
            using var parsed = JsonDocument.Parse(json);
            if (rule.ShapeFault(json.Length, parsed.RootElement) is not null)
            {
                return false;
            }
            var after = parsed.RootElement.Clone();
            _shapedAhead[document.Key] = after;
            return PassesAhead(rule, document, after);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Judges, before the write queues, the conditions that need no tree: they look at what is
    /// already known (the caller, the document's place and its new form), so the single writer
    /// is left only those that read the tree. False refuses the write as the writer would.
    /// </summary>
    private bool PassesAhead(DocumentRule rule, DbPath document, JsonElement? after)
    {
        try
        {
            if (!DocumentRule.Allows(rule.Write, rule.WriteAhead, Context(document, null, after)))
            {
                return false;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
        _passedAhead.Add(document.Key);
        return true;
    }

    private RuleContext Context(DbPath document, TreeTransaction? tree, JsonElement? after) =>
        new(caller, document, tree, after) { Verified = document.Key == VerifiedDocument };

    private bool Allows(TreeTransaction tree, DocumentRule rule, DbPath document, IReadOnlyList<WriteTarget> targets)
    {
        if (!_shapedAhead.TryGetValue(document.Key, out var after))
        {
            // Part of a document: rebuild it as it will stand, from the stored leaves and the new ones.
            var rebuilt = TreeNode.FromRows(Applied(tree.Stored(document).Rows, targets), document.Key);
            var json = rebuilt is null ? null : TreeJson.ToUtf8(rebuilt);
            if (json is not null && (rule.ShapeFault(json) is not null || Parse(json) is null))
            {
                return false;
            }
            after = json is null ? null : Parse(json);
        }
        else if (after is not null)
        {
            // The write reads the stored document anyway to compare it; reading it now lets the
            // conditions look at it without statements of their own.
            tree.Stored(document);
        }
        try
        {
            return DocumentRule.Allows(rule.Write, _passedAhead.Contains(document.Key) ? rule.WriteOnTree : rule.Write, Context(document, tree, after));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A value stored before text was checked on the way in cannot be judged: refused.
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
            rows = [.. rows.Where(row => !ancestors.Contains(row.Path) && !StoredSubtree.IsAtOrBelow(row.Path, key)), .. target.Rows];
        }
        return rows;
    }

    /// <summary>A floor of the JSON the target's leaves make: their literals and a separator each.</summary>
    private static long LeastJsonBytes(WriteTarget target) =>
        target.Json?.Length ?? target.Rows.Sum(row => (long)row.Value.Length + 1);

    private static JsonElement? Parse(byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
