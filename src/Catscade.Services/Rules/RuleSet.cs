using System.Text.Json;
using Catscade.Services.Database;
using Json.Schema;

namespace Catscade.Services.Rules;

/// <summary>
/// The rules document: for each kind of document, who may read it, who may write it and the shape
/// a write must leave. The one shipped with the services stands unless the data folder holds its own.
/// </summary>
internal sealed class RuleSet
{
    private const string ShippedResource = "Catscade.Services.Rules.rules.json";

    private RuleSet(IReadOnlyList<DocumentRule> rules, bool verifyRuns)
    {
        Rules = rules;
        VerifyRuns = verifyRuns;
    }

    public IReadOnlyList<DocumentRule> Rules { get; }

    /// <summary>The rules document's switch: leaderboard entries only as high as the writer's verified runs.</summary>
    public bool VerifyRuns { get; }

    /// <summary>The data folder's rules file when there is one, else the shipped rules.</summary>
    /// <exception cref="InvalidOperationException">The rules document is not valid.</exception>
    public static RuleSet Load(string overrideFile)
    {
        if (File.Exists(overrideFile))
        {
            return Parse(File.ReadAllBytes(overrideFile), overrideFile);
        }
        using var shipped = typeof(RuleSet).Assembly.GetManifestResourceStream(ShippedResource)
            ?? throw new InvalidOperationException("the shipped rules are missing from the build");
        using var buffer = new MemoryStream();
        shipped.CopyTo(buffer);
        return Parse(buffer.ToArray(), "the shipped rules");
    }

    public static RuleSet Parse(byte[] json, string source)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var verifyRuns = document.RootElement.TryGetProperty("verifyRuns", out var setting) && setting.GetBoolean();
            var rules = document.RootElement.GetProperty("rules").EnumerateArray().Select(rule => ParseRule(rule, verifyRuns)).ToList();
            return new RuleSet(rules, verifyRuns);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidOperationException($"Rules in {source} are not valid: {e.Message}", e);
        }
    }

    /// <summary>The rule whose documents <paramref name="path"/> lies at, in or above; null when none does.</summary>
    public DocumentRule? RuleFor(DbPath path)
    {
        for (var i = 0; i < Rules.Count; i++)
        {
            if (Rules[i].Covers(path))
            {
                return Rules[i];
            }
        }
        return null;
    }

    /// <summary>
    /// The largest body a player's write at <paramref name="path"/> could need: a few times what
    /// the documents there may hold, room for whitespace. A larger one is refused unread, before
    /// the work of taking it apart.
    /// </summary>
    public long LargestBodyFor(DbPath path)
    {
        const int Slack = 4;
        var rule = RuleFor(path);
        return Slack * (rule?.DocumentOf(path) is not null ? rule.MaxBytes : Rules.Sum(each => (long)each.MaxBytes));
    }

    public bool CanRead(Caller caller, DbPath path)
    {
        if (caller.IsOperator)
        {
            return true;
        }
        if (RuleFor(path) is not { } rule)
        {
            return false;
        }
        return DocumentRule.Allows(rule.Read, new RuleContext(caller, rule.DocumentOf(path)));
    }

    /// <summary>True when the rule of the documents under <paramref name="collection"/> declares an index on <paramref name="member"/>.</summary>
    public bool HasIndex(DbPath collection, string member)
    {
        var child = collection.Append(["*"]);
        return Rules.Any(rule => rule.Depth == child.Depth && rule.Covers(child) && rule.IndexOn.Contains(member, StringComparer.Ordinal));
    }

    private static DocumentRule ParseRule(JsonElement rule, bool verifyRuns)
    {
        var path = rule.GetProperty("path").GetString()!;
        var read = Conditions(rule, "read", verifyRuns);
        if (read.FirstOrDefault(condition => !condition.ForReads) is { } notForReads)
        {
            throw new InvalidOperationException($"rule \"{path}\": \"{notForReads.Name}\" cannot judge a read");
        }
        var maxBytes = rule.TryGetProperty("maxBytes", out var max) ? max.GetInt32() : 64 * 1024;
        var integersOnly = rule.TryGetProperty("integersOnly", out var integers) && integers.GetBoolean();
        // The schema keeps the element it was built from, so it gets a copy that outlives the document;
        // and a registry of its own, so that rules loaded twice (tests, restarts) never clash.
        JsonSchema? schema = null;
        SchemaShortcut? shortcut = null;
        if (rule.TryGetProperty("schema", out var shape))
        {
            shortcut = SchemaShortcut.Compile(shape);
            try
            {
                schema = JsonSchema.Build(shape.Clone(), new BuildOptions { SchemaRegistry = new SchemaRegistry() }, new Uri("https://catscade.invalid/rules/" + Uri.EscapeDataString(path)));
            }
            catch (JsonSchemaException e)
            {
                throw new InvalidOperationException($"rule \"{path}\": the schema is not valid: {e.Message}", e);
            }
        }
        var indexOn = rule.TryGetProperty("indexOn", out var index) ? index.EnumerateArray().Select(item => item.GetString()!).ToList() : [];
        return new DocumentRule(path, read, Conditions(rule, "write", verifyRuns), maxBytes, integersOnly, schema) { IndexOn = indexOn, Shortcut = shortcut };
    }

    private static List<RuleCondition> Conditions(JsonElement rule, string member, bool verifyRuns) =>
        rule.TryGetProperty(member, out var list)
            ? [.. list.EnumerateArray().Select(item => RuleCondition.Parse(item.GetString()!, verifyRuns))]
            : [];
}
