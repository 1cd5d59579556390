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

    private static int s_warmed;

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a record by member name; members the text lacks keep their constructed values.</summary>
    public static T? Read<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>
    /// Builds, on a worker, what the serializer makes on its first use of each record (its
    /// contract, the members' accessors): about 15 ms that would otherwise land in the frame
    /// where the first answer of the server is read. Once a process; the records are throwaways.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmed, 1) == 0)
        {
            _ = Task.Run(() =>
            {
                Read<PlayerInfomation>(Write(PlayerInfomation.CreateNew("")));
                Read<RankData>(Write(new RankData()));
                Read<RunRecordData>(Write(new RunRecordData()));
            });
        }
    }
}
