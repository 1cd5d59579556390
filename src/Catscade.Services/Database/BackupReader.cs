/*
 * Turns the bytes of an export file into a Backup, or into a text listing what is wrong with it.
 * The public Read parses the file and hands the root to the private Read, which checks format and
 * version, then the tree, the account tables and the nickname owners. Checks add to a shared fault
 * list and mostly carry on, so a helper's result can be partial; the backup is handed out only
 * when that list is empty. The list is not cleared between calls, so each file needs a reader of
 * its own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Catscade.Services.Rules;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// Reads an export file and checks all of it before anything is written: every document against
/// its rule, every registrant against the registry and the accounts, every account row against
/// its table's columns. Faults are collected so the operator sees them together.
/// </summary>
internal sealed class BackupReader(RuleSet rules, Func<string, IReadOnlyList<string>> columnsOf)
{
    private const int MaxFaultsShown = 20;
    private readonly List<string> _faults = [];

    /// <summary>The backup, or null with <paramref name="fault"/> saying everything that is wrong with the file.</summary>
    public Backup? Read(byte[] file, out string fault)
    {
        try
        {
            using var document = JsonDocument.Parse(file);
            // The result may be non-null and still unfit, with rows left out or cells set to null,
            // so the fault count decides. Table cells are strings, longs or null, so they stay
            // usable once the document is disposed.
            var backup = Read(document.RootElement);
            fault = Summary();
            return _faults.Count == 0 ? backup : null;
        }
        catch (JsonException e)
        {
            fault = "the file is not a JSON document: " + e.Message;
            return null;
        }
    }

    private Backup? Read(JsonElement root)
    {
        // The layout checked below holds only for this format and version, so a mismatch in either
        // ends the read with a single fault.
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Backup.Format)
        {
            Fault($"the file is not a backup made by export (a \"format\": \"{Backup.Format}\" object). A tree alone carries no nickname registrants or accounts and cannot be restored exactly.");
            return null;
        }
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var number) || number != Backup.Version)
        {
            Fault($"the backup's version is not {Backup.Version}");
            return null;
        }
        var known = new HashSet<string>(["format", "version", Backup.TreeMember, Backup.OwnersMember, .. TableCopy.CarriedTables], StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject().Where(member => !known.Contains(member.Name)))
        {
            Fault($"unknown member \"{member.Name}\"");
        }
        var tree = ReadTree(root);
        // Tables are read even when the tree has failed, so that their faults show too, and before
        // the owners, because ReadOwners needs the account rows. A missing table yields an empty
        // list, so the lookup of accounts works as long as that name is among the carried tables.
        var tables = TableCopy.CarriedTables.ToDictionary(table => table, table => ReadTable(root, table), StringComparer.Ordinal);
        var owners = ReadOwners(root, tree, tables["accounts"]);
        return tree is null ? null : new Backup(tree, owners, tables.ToDictionary(pair => pair.Key, pair => (IReadOnlyList<IReadOnlyDictionary<string, object?>>)pair.Value, StringComparer.Ordinal));
    }

    private WriteTarget? ReadTree(JsonElement root)
    {
        if (!root.TryGetProperty(Backup.TreeMember, out var tree))
        {
            Fault($"\"{Backup.TreeMember}\" is missing");
            return null;
        }
        if (FindBadText(tree, Backup.TreeMember))
        {
            return null;
        }
        // The tree is flattened as if it were put at the root, so the first key of each row's path
        // is one of the tree's own top-level keys.
        var body = Encoding.UTF8.GetBytes(tree.GetRawText());
        if (!JsonFlattener.TryFlattenPut(body, DbPath.Root, out var target, out var error))
        {
            Fault($"{Backup.TreeMember}: {error}");
            return null;
        }
        CheckDocuments(target.Rows);
        return target;
    }

    /// <summary>Each document a rule covers must have its shape, as a write of it would.</summary>
    private void CheckDocuments(List<LeafRow> rows)
    {
        // Leaves are gathered by the key of the document they belong to, because a rule judges a
        // document whole. Rows that no rule covers pass without a check.
        var documents = new Dictionary<string, (DocumentRule Rule, DbPath Path, List<LeafRow> Rows)>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            DbPath.TryCreate(row.Path.Split('/'), out var path, out _);
            if (rules.RuleFor(path) is not { } rule)
            {
                continue;
            }
            if (rule.DocumentOf(path) is not { } document)
            {
                Fault($"{row.Path}: a value stands where the documents of {rule.Path} belong");
                continue;
            }
            if (!documents.TryGetValue(document.Key, out var entry))
            {
                entry = (rule, document, []);
                documents.Add(document.Key, entry);
            }
            entry.Rows.Add(row);
        }
        foreach (var (key, (rule, path, leaves)) in documents)
        {
            // The document is rebuilt from its leaves, so the checks see it as the rows describe
            // it. One with the wrong shape gets that fault alone; its conditions are not tried.
            var json = TreeJson.ToUtf8(TreeNode.FromRows(leaves, key));
            if (rule.ShapeFault(json) is { } shape)
            {
                Fault($"{key}: {shape}");
                continue;
            }
            using var parsed = JsonDocument.Parse(json);
            var context = new RuleContext(Caller.Anonymous, path, After: parsed.RootElement);
            // Only conditions flagged as needing the document alone are tested, since the context
            // carries just an anonymous caller and the document itself.
            foreach (var condition in rule.Write.Where(condition => condition.OnDocumentAlone && !condition.Holds(context)))
            {
                Fault($"{key}: fails {condition.Name}");
            }
        }
    }

    private Dictionary<string, string> ReadOwners(JsonElement root, WriteTarget? tree, IReadOnlyList<IReadOnlyDictionary<string, object?>> accounts)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!root.TryGetProperty(Backup.OwnersMember, out var members) || members.ValueKind != JsonValueKind.Object)
        {
            Fault($"\"{Backup.OwnersMember}\" is missing or not an object");
            return owners;
        }
        // OfType drops rows whose uid is missing, null or a number, so an owner can match only a
        // uid stored as text.
        var uids = accounts.Select(row => row.GetValueOrDefault("uid") as string).OfType<string>().ToHashSet(StringComparer.Ordinal);
        // Takes the second key of each path in the nickname branch: a row at [Nicknames, "tom",
        // "x"] gives "tom", once however many leaves it has. If the tree could not be read the set
        // is empty, and each registrant is then reported as having no entry as well.
        var entries = tree?.Rows.Select(row => row.Path.Split('/')).Where(keys => keys.Length >= 2 && keys[0] == NicknameRegistry.Nicknames)
            .Select(keys => keys[1]).ToHashSet(StringComparer.Ordinal) ?? [];
        foreach (var member in members.EnumerateObject())
        {
            var name = Text(member.Name, () => member.Name);
            var uid = member.Value.ValueKind == JsonValueKind.String ? Text(member.Name, member.Value.GetString) : null;
            if (name is null || uid is null)
            {
                Fault($"{Backup.OwnersMember}: the registrant of \"{member.Name}\" is not a user id");
                continue;
            }
            if (!entries.Contains(name))
            {
                Fault($"{Backup.OwnersMember}: \"{name}\" has no entry under {NicknameRegistry.Nicknames}");
            }
            if (!uids.Contains(uid))
            {
                Fault($"{Backup.OwnersMember}: \"{name}\" is held by {uid}, who has no account");
            }
            // An owner is added in spite of the two faults above; the public Read then withholds
            // the whole backup.
            owners[name] = uid;
        }
        return owners;
    }

    private List<IReadOnlyDictionary<string, object?>> ReadTable(JsonElement root, string table)
    {
        var rows = new List<IReadOnlyDictionary<string, object?>>();
        if (!root.TryGetProperty(table, out var array) || array.ValueKind != JsonValueKind.Array)
        {
            Fault($"\"{table}\" is missing or not an array");
            return rows;
        }
        var columns = columnsOf(table).ToHashSet(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            // The index rises for refused items too, so accounts[2] names the third element of the
            // file's array.
            var where = $"{table}[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                Fault($"{where}: not an object");
                continue;
            }
            var row = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var member in item.EnumerateObject())
            {
                if (!columns.Contains(member.Name))
                {
                    Fault($"{where}: no column \"{member.Name}\"");
                    continue;
                }
                row[member.Name] = Cell(where + "." + member.Name, member.Value);
            }
            rows.Add(row);
        }
        return rows;
    }

    private object? Cell(string where, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return Text(where, value.GetString);
            // A number such as 12 is kept as a long; 1.5, or one beyond the range of a long, falls
            // through to default, as do booleans, objects and arrays.
            case JsonValueKind.Number when value.TryGetInt64(out var number):
                return number;
            case JsonValueKind.Null:
                return null;
            default:
                Fault($"{where}: neither text, a whole number nor null");
                return null;
        }
    }

    /// <summary>The text, or null with a fault when it holds a lone surrogate.</summary>
    private string? Text(string where, Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            Fault($"{where}: text that is not valid Unicode");
            return null;
        }
    }

    /// <summary>Names every key or text in the tree that is not valid Unicode, which the tree's own parse would only call unparsable.</summary>
    private bool FindBadText(JsonElement element, string where)
    {
        var found = false;
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                found = Text(where, element.GetString) is null;
                break;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    var name = Text(where, () => member.Name);
                    found |= name is null;
                    // The |= operator does not short-circuit, so children are walked even after a
                    // find and each bad text is named. A key that cannot be read shows as ? in the
                    // path, as in tree/?/name; array items show by index, as in tree/list/0.
                    found |= FindBadText(member.Value, where + "/" + (name ?? "?"));
                }
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    found |= FindBadText(item, where + "/" + index++.ToString(CultureInfo.InvariantCulture));
                }
                break;
        }
        return found;
    }

    private void Fault(string fault) => _faults.Add(fault);

    private string Summary()
    {
        if (_faults.Count == 0)
        {
            return "";
        }
        var shown = _faults.Take(MaxFaultsShown).Select(fault => Environment.NewLine + "  " + fault);
        // With 23 faults the text reports 23, lists the first 20 in the order found and ends with
        // "... and 3 more"; with exactly 20 there is no such ending.
        var more = _faults.Count > MaxFaultsShown ? Environment.NewLine + "  ... and " + (_faults.Count - MaxFaultsShown).ToString(CultureInfo.InvariantCulture) + " more" : "";
        return $"{_faults.Count.ToString(CultureInfo.InvariantCulture)} fault(s) in the file:" + string.Concat(shown) + more;
    }
}
