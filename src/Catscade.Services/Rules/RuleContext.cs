using System.Text.Json;
using Catscade.Services.Database;

namespace Catscade.Services.Rules;

/// <summary>
/// What a condition looks at: the caller and the document (null above the documents, for a read
/// of a whole collection); for a write, the tree as it stands and the document as it would be
/// afterwards (null when the write removes it).
/// </summary>
internal sealed record RuleContext(Caller Caller, DbPath? Document, TreeTransaction? Tree = null, JsonElement? After = null)
{
    /// <summary>Whether the services replayed the run record being written and it came to what it claims.</summary>
    public bool Verified { get; init; }

    /// <summary>The document's key: the user id of a profile, the nickname of an entry.</summary>
    public string? Key => Document?.Segments[^1];

    /// <summary>The string member of a document, or null when it is missing or not a string.</summary>
    public static string? StringMember(JsonElement? document, string member) =>
        document is { ValueKind: JsonValueKind.Object } value
        && value.TryGetProperty(member, out var found)
        && found.ValueKind == JsonValueKind.String
            ? found.GetString()
            : null;

    /// <summary>The string stored exactly at a path, or null when there is none or it is not a string.</summary>
    public string? StoredString(string path) => Tree!.ReadLeaf(path) is { } literal ? StringLiteral(literal) : null;

    /// <summary>The string a stored JSON literal holds, or null when it is not a string.</summary>
    internal static string? StringLiteral(string literal)
    {
        // A string with nothing escaped, as stored names are, needs no parser.
        if (literal.Length >= 2 && literal[0] == '"' && literal[^1] == '"' && IsPlain(literal.AsSpan(1, literal.Length - 2)))
        {
            return literal[1..^1];
        }
        try
        {
            using var document = JsonDocument.Parse(literal);
            return document.RootElement.ValueKind == JsonValueKind.String ? document.RootElement.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A value stored before text was checked on the way in proves nothing.
            return null;
        }
    }

    /// <summary>Text a JSON string holds as it stands: no quote, escape, control character or half of a surrogate pair.</summary>
    private static bool IsPlain(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is '"' or '\\' or < ' ' || char.IsSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }
}
