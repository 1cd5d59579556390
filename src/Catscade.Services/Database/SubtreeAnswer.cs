using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;
using Catscade.Services.Hosting;

namespace Catscade.Services.Database;

/// <summary>
/// The answer to a plain GET: from the read cache when it holds it; otherwise the rows are read
/// and written as JSON piece by piece. An answer the cache may keep is held until complete, sent
/// with its length and cached; a larger one, or one the cache may not keep past a small size, is
/// sent as it is written, so that no whole copy of it is ever held.
/// </summary>
internal sealed class SubtreeAnswer(TreeStore tree, DbPath path) : IResult, IStatusCodeHttpResult
{
    // Below this an answer is always sent whole, with its length.
    private const int StreamAbove = 64 * 1024;
    private const int PieceBytes = 32 * 1024;

    public int? StatusCode => StatusCodes.Status200OK;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        if (tree.TryCached(path, out var cached, out var fill))
        {
            await JsonBytesResult.SendAsync(httpContext, StatusCodes.Status200OK, cached).ConfigureAwait(false);
            return;
        }
        using var rows = tree.ReadRows(path);
        using var json = new SubtreeJsonWriter(rows);
        using var buffer = new AnswerBuffer();
        var holdUpTo = fill.Node is null ? StreamAbove : Math.Max(StreamAbove, tree.LargestCachedAnswer);
        if (!await WriteAsync(httpContext, json, buffer, holdUpTo).ConfigureAwait(false) || buffer.Spilled)
        {
            return;
        }
        tree.Cache(fill, buffer.Written);
        await JsonBytesResult.SendAsync(httpContext, StatusCodes.Status200OK, buffer.WrittenMemory).ConfigureAwait(false);
    }

    /// <summary>Writes the whole answer into <paramref name="buffer"/>, spilling it into the response past <paramref name="holdUpTo"/>; false when the client went away.</summary>
    private static async Task<bool> WriteAsync(HttpContext httpContext, SubtreeJsonWriter json, AnswerBuffer buffer, int holdUpTo)
    {
        var response = httpContext.Response;
        using var writer = new Utf8JsonWriter(buffer, TreeJson.WriterOptions);
        while (!json.WriteSome(writer, PieceBytes))
        {
            writer.Flush();
            FlushResult sent;
            if (buffer.Spilled)
            {
                sent = await response.BodyWriter.FlushAsync(httpContext.RequestAborted).ConfigureAwait(false);
            }
            else if (buffer.Length > holdUpTo)
            {
                JsonBytesResult.StartJson(response, StatusCodes.Status200OK, length: null);
                sent = await buffer.SpillAsync(response.BodyWriter, httpContext.RequestAborted).ConfigureAwait(false);
            }
            else
            {
                continue;
            }
            if (sent.IsCanceled || sent.IsCompleted)
            {
                return false;
            }
        }
        writer.Flush();
        return true;
    }

    /// <summary>The whole answer as bytes, for callers that need it so.</summary>
    public static byte[] ToUtf8(SubtreeRows rows)
    {
        using var json = new SubtreeJsonWriter(rows);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, TreeJson.WriterOptions))
        {
            json.WriteSome(writer, int.MaxValue);
        }
        return buffer.WrittenSpan.ToArray();
    }
}
