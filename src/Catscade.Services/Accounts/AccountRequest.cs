using System.Text.Json;
using Catscade.Services.Hosting;
using Microsoft.AspNetCore.Http;

namespace Catscade.Services.Accounts;

/// <summary>The members of a JSON request body, read leniently the way the hosted API reads them.</summary>
internal sealed class AccountRequest
{
    // Account requests are a handful of short strings.
    private const long MaxBodyBytes = 64 * 1024;

    private readonly Dictionary<string, string> _strings;

    private AccountRequest(Dictionary<string, string> strings)
    {
        _strings = strings;
    }

    /// <summary>The parsed body, or null when it is not a JSON object of plain members.</summary>
    public static async Task<AccountRequest?> ReadAsync(HttpRequest request)
    {
        var body = await BodyReader.ReadAsync(request, MaxBodyBytes, request.HttpContext.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            return null;
        }
        if (body.Length == 0)
        {
            return new AccountRequest([]);
        }
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object ? FromObject(document.RootElement) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static AccountRequest FromPairs(IEnumerable<KeyValuePair<string, string>> pairs) =>
        new(pairs.ToDictionary(pair => pair.Key, pair => pair.Value, StringComparer.Ordinal));

    /// <summary>The member as text, or null when it is absent.</summary>
    public string? Get(string name) => _strings.TryGetValue(name, out var value) ? value : null;

    private static AccountRequest? FromObject(JsonElement root)
    {
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Value.ValueKind)
            {
                case JsonValueKind.String:
                    strings[member.Name] = member.Value.GetString()!;
                    break;
                case JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number:
                    strings[member.Name] = member.Value.GetRawText();
                    break;
                case JsonValueKind.Null:
                    break;
                default:
                    // Arrays and objects (admin lookups by localId[] and the like) are not served here.
                    if (member.Name is "email" or "password" or "idToken" or "postBody" or "requestUri")
                    {
                        return null;
                    }
                    break;
            }
        }
        return new AccountRequest(strings);
    }
}
