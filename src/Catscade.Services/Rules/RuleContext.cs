using System.Text.Json;
using Catscade.Services.Database;

namespace Catscade.Services.Rules;

/// <summary>
/// What a condition looks at: the caller, the document's key (null above the documents), and for
/// a write the document before and after it, with the tree as the write sees it.
/// </summary>
internal sealed record RuleContext(Caller Caller, string? Key, TreeTransaction? Tree = null, JsonElement? Before = null, JsonElement? After = null)
{
    /// <summary>The string member of a document, or null when it is missing or not a string.</summary>
    public static string? StringMember(JsonElement? document, string member) =>
        document is { ValueKind: JsonValueKind.Object } value
        && value.TryGetProperty(member, out var found)
        && found.ValueKind == JsonValueKind.String
            ? found.GetString()
            : null;
}
