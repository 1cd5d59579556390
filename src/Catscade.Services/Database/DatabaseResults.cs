/*
 * Pairs a status code with finished UTF-8 JSON bytes; every refusal goes through Error, so all
 * share one body layout, while Ok sends its bytes unchecked and needs valid JSON from the caller.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Catscade.Services.Hosting;

namespace Catscade.Services.Database;

/// <summary>The database's answers in the hosted service's form.</summary>
internal static class DatabaseResults
{
    /// <summary>
    /// One array serves every null answer, so nothing may write into it.
    /// </summary>
    private static readonly byte[] NullBody = "null"u8.ToArray();
    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonBytesResult Ok(byte[] json) => new(StatusCodes.Status200OK, json);

    public static JsonBytesResult Null() => new(StatusCodes.Status200OK, NullBody);

    public static JsonBytesResult BadRequest(string message) => Error(StatusCodes.Status400BadRequest, message);

    public static JsonBytesResult Denied(string message = DatabaseErrors.PermissionDenied) => Error(StatusCodes.Status401Unauthorized, message);

    public static JsonBytesResult Unsupported() => Error(StatusCodes.Status405MethodNotAllowed, DatabaseErrors.UnsupportedMethod);

    /// <summary>Error bodies are pretty-printed with a space before the colon, as the hosted service writes them.</summary>
    public static JsonBytesResult Error(int status, string message)
    {
        // Only the message is serialized, which adds its quotes and escapes; the serializer's own
        // layout has no space before the colon.
        var text = "{\n  \"error\" : " + JsonSerializer.Serialize(message, TextOptions) + "\n}";
        return new JsonBytesResult(status, Encoding.UTF8.GetBytes(text));
    }
}
