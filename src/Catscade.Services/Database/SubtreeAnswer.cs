using System.IO.Pipelines;
using System.Text.Json;
using Catscade.Services.Hosting;

namespace Catscade.Services.Database;

/// <summary>
/// The answer to a plain GET: from the read cache, or from a read shared with the others asking
/// for the location meanwhile, held whole and sent with its length. An answer larger than the
/// cache's largest is kept by child when it is an object (see <see cref="SubtreePieces"/>); any
/// other is read by each reader alone, a few at a time, and sent as it is written, piece by piece,
/// so that no whole copy of it is ever held.
/// </summary>
internal sealed class SubtreeAnswer(TreeStore tree, DbPath path) : IResult, IStatusCodeHttpResult
{
    // Below this a streamed answer is still sent whole, with its length.
    private const int StreamAbove = 64 * 1024;
    private const int PieceBytes = 32 * 1024;

    public int? StatusCode => StatusCodes.Status200OK;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var shared = await tree.ReadSharedAsync(path).ConfigureAwait(false);
        if (shared.Whole is { } whole)
        {
            await JsonBytesResult.SendAsync(httpContext, StatusCodes.Status200OK, whole).ConfigureAwait(false);
            return;
        }
        if (shared.Pieces is { } pieces)
        {
            JsonBytesResult.StartJson(httpContext.Response, StatusCodes.Status200OK, pieces.Length);
            await pieces.WriteAsync(httpContext.Response.BodyWriter, httpContext.RequestAborted).ConfigureAwait(false);
            return;
        }
        await tree.Streams.WaitAsync(httpContext.RequestAborted).ConfigureAwait(false);
        try
        {
            await StreamAloneAsync(httpContext).ConfigureAwait(false);
        }
        finally
        {
            tree.Streams.Release();
        }
    }

    private async Task StreamAloneAsync(HttpContext httpContext)
    {
        using var rows = tree.ReadRows(path);
        using var json = new SubtreeJsonWriter(rows);
        using var buffer = new AnswerBuffer();
        var written = await StreamAsync(httpContext, json, buffer).ConfigureAwait(false);
        if (written is { } length && (length <= tree.LargestCachedAnswer || tree.CouldKeepByChild(rows)))
        {
            tree.Shareable(path);
        }
        if (!buffer.Spilled && written is not null)
        {
            await JsonBytesResult.SendAsync(httpContext, StatusCodes.Status200OK, buffer.WrittenMemory).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The whole answer as bytes, or null once it passes <paramref name="largest"/> bytes.
    /// </summary>
    public static byte[]? ToUtf8(SubtreeRows rows, int largest)
    {
        using var json = new SubtreeJsonWriter(rows);
        using var buffer = new AnswerBuffer();
        using (var writer = new Utf8JsonWriter(buffer, TreeJson.WriterOptions))
        {
            while (!json.WriteSome(writer, PieceBytes))
            {
                if (writer.BytesCommitted + writer.BytesPending > largest)
                {
                    return null;
                }
            }
            if (writer.BytesCommitted + writer.BytesPending > largest)
            {
                return null;
            }
        }
        return buffer.Written.ToArray();
    }

    /// <summary>
    /// Writes the answer into <paramref name="buffer"/>, and past <see cref="StreamAbove"/> on into
    /// the response as it goes; its length, or null when the client went away.
    /// </summary>
    private static async Task<long?> StreamAsync(HttpContext httpContext, SubtreeJsonWriter json, AnswerBuffer buffer)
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
            else if (buffer.Length > StreamAbove)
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
                return null;
            }
        }
        writer.Flush();
        return writer.BytesCommitted;
    }
}
