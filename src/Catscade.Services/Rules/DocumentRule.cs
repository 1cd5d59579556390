using System.Runtime.InteropServices;
using System.Text.Json;
using Catscade.Services.Database;
using Json.Schema;

namespace Catscade.Services.Rules;

/// <summary>
/// One kind of document: where it lives ("Ranking/$name"), who may read and write it, and the
/// shape a write must leave.
/// </summary>
internal sealed class DocumentRule
{
    // A pass/fail answer is the cheap one; the detailed list is made only to say what failed.
    private static readonly EvaluationOptions Verdict = new() { OutputFormat = OutputFormat.Flag };
    private static readonly EvaluationOptions Details = new() { OutputFormat = OutputFormat.List };

    private readonly string[] _pattern;

    public DocumentRule(string path, IReadOnlyList<RuleCondition> read, IReadOnlyList<RuleCondition> write, int maxBytes, bool integersOnly, JsonSchema? schema)
    {
        _pattern = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (_pattern.Length == 0 || !_pattern[^1].StartsWith('$'))
        {
            throw new InvalidOperationException($"rule path \"{path}\" must end in a $name for the document key");
        }
        Path = path;
        Read = read;
        Write = write;
        WriteOnTree = [.. write.Where(condition => condition.OnTree)];
        WriteAhead = [.. write.Where(condition => !condition.OnTree)];
        MaxBytes = maxBytes;
        IntegersOnly = integersOnly;
        Schema = schema;
    }

    public string Path { get; }

    public IReadOnlyList<RuleCondition> Read { get; }

    public IReadOnlyList<RuleCondition> Write { get; }

    /// <summary>The write conditions only the write itself can judge, as they look at the tree.</summary>
    public IReadOnlyList<RuleCondition> WriteOnTree { get; }

    /// <summary>The write conditions that can be judged before the write queues, once the document's new form is known.</summary>
    public IReadOnlyList<RuleCondition> WriteAhead { get; }

    public int MaxBytes { get; }

    public bool IntegersOnly { get; }

    public JsonSchema? Schema { get; }

    /// <summary>The schema compiled for the documents that keep it, when it uses only what that judges; else null.</summary>
    public SchemaShortcut? Shortcut { get; init; }

    /// <summary>The child members (".value" for the document itself) that queries of the collection may order by.</summary>
    public IReadOnlyList<string> IndexOn { get; init; } = [];

    /// <summary>How many keys down the documents stand.</summary>
    public int Depth => _pattern.Length;

    /// <summary>Whether <paramref name="path"/> lies on the way to, at or inside one of these documents.</summary>
    public bool Covers(DbPath path)
    {
        var shared = Math.Min(path.Depth, _pattern.Length);
        for (var i = 0; i < shared; i++)
        {
            if (!_pattern[i].StartsWith('$') && !string.Equals(_pattern[i], path.Segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return path.Depth > 0;
    }

    /// <summary>The document that holds <paramref name="path"/>, or null when the path is above the documents.</summary>
    public DbPath? DocumentOf(DbPath path)
    {
        if (path.Depth < _pattern.Length)
        {
            return null;
        }
        if (path.Depth == _pattern.Length)
        {
            // A write of the document itself, the usual one: the path is already the document's.
            return path;
        }
        DbPath.TryCreate([.. path.Segments.Take(_pattern.Length)], out var document, out _);
        return document;
    }

    /// <summary>Why <paramref name="json"/> may not stand as one of these documents, or null when it may.</summary>
    public string? ShapeFault(byte[] json)
    {
        if (json.Length > MaxBytes)
        {
            return $"larger than {MaxBytes} bytes";
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            return ShapeFault(json.Length, document.RootElement);
        }
        catch (JsonException e)
        {
            return "unreadable: " + e.Message;
        }
    }

    /// <summary>As <see cref="ShapeFault(byte[])"/>, for a document already parsed from <paramref name="length"/> bytes.</summary>
    public string? ShapeFault(int length, JsonElement document)
    {
        if (length > MaxBytes)
        {
            return $"larger than {MaxBytes} bytes";
        }
        try
        {
            if (IntegersOnly && FirstNonInteger(document) is { } number)
            {
                return $"the number {Shorten(number)} is not a plain integer";
            }
            if (Schema is null || Shortcut?.Passes(document) == true)
            {
                return null;
            }
            return Schema.Evaluate(document, Verdict).IsValid ? null : Describe(Schema.Evaluate(document, Details));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or OverflowException or FormatException)
        {
            return "unreadable: " + e.Message;
        }
    }

    /// <summary>Every condition holds; a rule that lists none allows nobody but the operator.</summary>
    public static bool Allows(IReadOnlyList<RuleCondition> conditions, RuleContext context) =>
        Allows(conditions, conditions, context);

    /// <summary>
    /// Whether <paramref name="judged"/>, part of <paramref name="conditions"/> whose other part
    /// already held, all hold; a rule with no conditions at all allows nothing.
    /// </summary>
    public static bool Allows(IReadOnlyList<RuleCondition> conditions, IReadOnlyList<RuleCondition> judged, RuleContext context)
    {
        if (conditions.Count == 0)
        {
            return false;
        }
        foreach (var condition in judged)
        {
            if (!condition.Holds(context))
            {
                return false;
            }
        }
        return true;
    }

    private static string? FirstNonInteger(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                return IsPlainInteger(JsonMarshal.GetRawUtf8Value(element)) ? null : element.GetRawText();
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    if (FirstNonInteger(member.Value) is { } found)
                    {
                        return found;
                    }
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (FirstNonInteger(item) is { } found)
                    {
                        return found;
                    }
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>An optional minus and at most ten digits: the range check is the schema's.</summary>
    private static bool IsPlainInteger(ReadOnlySpan<byte> text)
    {
        var digits = text.StartsWith("-"u8) ? text[1..] : text;
        return digits.Length is > 0 and <= 10 && !digits.ContainsAnyExceptInRange((byte)'0', (byte)'9');
    }

    private static string Shorten(string text) => text.Length <= 24 ? text : text[..20] + "...";

    private static string Describe(EvaluationResults results)
    {
        var faults = (results.Details ?? [])
            .Where(detail => detail.Errors is { Count: > 0 })
            .SelectMany(detail => detail.Errors!.Values.Select(error => $"{Location(detail.InstanceLocation.ToString())}: {error}"))
            .Distinct()
            .Take(3)
            .ToList();
        return faults.Count == 0 ? "does not have the document's shape" : string.Join("; ", faults);
    }

    private static string Location(string pointer) => pointer.Length == 0 ? "the document" : pointer;
}
