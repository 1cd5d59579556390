/*
 * Supplies the broken request bodies and broken chunked streams that a drill sends to see how a
 * server copes. A body is picked by position in a table of factories, so a caller counting upwards
 * goes through the kinds in turn, while a chunked stream is picked at random. The caller passes in
 * the random source, so a seeded one used in a fixed order gives the same garbage again.
 */
using System.Text;

namespace Catscade.Services.Load;

/// <summary>The malformed bodies of the drill, each kind in turn, some with random bytes.</summary>
internal static class Garbage
{
    private const string Json = "application/json";
    private const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// The \x escapes take up to four hex digits, so the character after one must not be a hex
    /// digit, or it would be swallowed.
    /// </summary>
    private static readonly Func<Random, Payload>[] Kinds =
    [
        random => new(RandomBytes(random, random.Next(1, 300)), Json),
        _ => new(Latin1("{\"email\":\"a\xFF\xFE@example.org\",\"password\":\"secret1\"}"), Json),
        _ => new(Latin1("{\"email\":\"a\\ud800@example.org\",\"password\":\"secret1\"}"), Json),
        _ => new(Latin1("{\"idToken\":\"\\udc00\",\"refresh_token\":\"\\ud83d\"}"), Json),
        _ => new(Latin1("{\"password\":\"\\u12G4\"}"), Json),
        _ => new(Latin1("{\"email\":\"\xED\xA0\x80\"}"), Json),
        _ => new(Latin1("{\"a\":\"\xC0\xAF\",\"b\":[1,2"), Json),
        random => new(Latin1(new string('[', random.Next(10, 2000))), Json),
        _ => new(Latin1("{\"email\":[\"x\"],\"password\":{\"a\":1},\"idToken\":7,\"deviceId\":null}"), Json),
        _ => new(Latin1("{\"n\":1e999999,\"m\":-0.0e-99999,\"k\":123456789012345678901234567890}"), Json),
        _ => new(Latin1("{\"\xFF\":1,\"\\ud800\":2}"), Json),
        _ => new(Latin1("grant_type=refresh_token&refresh_token=%FF%FE\xFF&&==&%"), Form),
        _ => new(Latin1("--b\r\nContent-Disposition: form-data; name=\"grant_type\"\r\n\r\nrefresh_token"), "multipart/form-data"),
        _ => new(Latin1("--b\r\nContent-Disposition: form-data; name=\"x\"\r\n\r\n\xFF\r\n--b--"), "multipart/form-data; boundary=b"),
        random => new(RandomBytes(random, 64), "text/plain; charset=bogus"),
        _ => new(Latin1("null"), "application/json; charset=utf-16"),
        _ => new([], Json),
    ];

    private static readonly string[] Framings =
    [
        "FFFFFFFFFFFFFFFFFF\r\nabc\r\n0\r\n\r\n",
        "zz\r\nabc\r\n0\r\n\r\n",
        "3\r\nabcdef\r\n0\r\n\r\n",
        "-1\r\nabc\r\n0\r\n\r\n",
        "3;ext=\xFF\r\nabc\r\n0\r\n\r\n",
        "5\r\nab",
    ];

    /// <summary>
    /// The index must not be negative; 17 kinds mean that index 17 gives the first again.
    /// </summary>
    public static Payload Body(Random random, int index) => Kinds[index % Kinds.Length](random);

    public static string Framing(Random random) => Framings[random.Next(Framings.Length)];

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into the one byte of that value, so \xFF goes out
    /// as a lone 0xFF, which is never valid UTF-8. Encoding as UTF-8 would write a valid two-byte
    /// sequence and spoil the case.
    /// </summary>
    private static byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);

    internal sealed record Payload(byte[] Bytes, string ContentType);
}
