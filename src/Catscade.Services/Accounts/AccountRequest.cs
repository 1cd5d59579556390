using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Catscade.Services.Hosting;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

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

    /// <summary>
    /// The parsed body, or null when it is not a JSON object of plain members in well-formed text
    /// (invalid UTF-8, or an escape that leaves half of a surrogate pair, is refused).
    /// </summary>
    public static async Task<AccountRequest?> ReadAsync(HttpRequest request)
    {
        var body = await BodyReader.ReadAsync(request, MaxBodyBytes, request.HttpContext.RequestAborted).ConfigureAwait(false);
        return body is null ? null : ParseJson(body);
    }

    /// <summary>As <see cref="ReadAsync"/>, but a form-encoded body is read as its pairs.</summary>
    public static async Task<AccountRequest?> ReadFormOrJsonAsync(HttpRequest request)
    {
        var body = await BodyReader.ReadAsync(request, MaxBodyBytes, request.HttpContext.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            return null;
        }
        return IsUrlEncodedForm(request.ContentType) ? ParseForm(body) : ParseJson(body);
    }

    private static AccountRequest FromPairs(IEnumerable<KeyValuePair<string, string>> pairs) =>
        new(pairs.ToDictionary(pair => pair.Key, pair => pair.Value, StringComparer.Ordinal));

    /// <summary>The member as text, or null when it is absent.</summary>
    public string? Get(string name) => _strings.TryGetValue(name, out var value) ? value : null;

    private static AccountRequest? ParseJson(byte[] body)
    {
        if (body.Length == 0)
        {
            return new AccountRequest([]);
        }
        if (!Utf8.IsValid(body))
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object ? FromObject(document.RootElement) : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string whose escapes do not make UTF-16 text.
            return null;
        }
    }

    private static AccountRequest? ParseForm(byte[] body)
    {
        if (!Utf8.IsValid(body))
        {
            return null;
        }
        var pairs = QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body));
        return FromPairs(pairs.Select(pair => KeyValuePair.Create(pair.Key, pair.Value.ToString())));
    }

    private static bool IsUrlEncodedForm(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static AccountRequest? FromObject(JsonElement root)
    {
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (!IsWellFormed(member.Name))
            {
                return null;
            }
            switch (member.Value.ValueKind)
            {
                case JsonValueKind.String:
                    if (member.Value.GetString() is not { } text || !IsWellFormed(text))
                    {
                        return null;
                    }
                    strings[member.Name] = text;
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
