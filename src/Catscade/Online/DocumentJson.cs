using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Catscade.Online;

/// <summary>
/// Records to compact JSON, members by name in declaration order, and back by member name.
/// Non-Latin text (Hangul nicknames) is written as itself, not as escapes.
/// </summary>
public static class DocumentJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a record by member name; members the text lacks keep their constructed values.</summary>
    public static T? Read<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, Options);
}
