namespace Catscade.Services.Hosting;

/// <summary>Reads a request body, but never more than a limit.</summary>
internal static class BodyReader
{
    /// <summary>The body, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    /// <exception cref="BadHttpRequestException">The body's framing is broken.</exception>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, long limit, CancellationToken cancellationToken)
    {
        if (request.ContentLength > limit)
        {
            return null;
        }
        try
        {
            if (request.ContentLength is { } length)
            {
                return await ReadExactlyAsync(request, (int)length, cancellationToken).ConfigureAwait(false);
            }
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await request.Body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Kestrel's own size limit tripped first; to the client it is the same fault.
            return null;
        }
        catch (IOException e) when (!cancellationToken.IsCancellationRequested)
        {
            // Kestrel reports some framing faults (a chunk size that overflows) as a plain IOException.
            throw new BadHttpRequestException("The request body could not be read.", StatusCodes.Status400BadRequest, e);
        }
    }

    /// <summary>A body of announced length goes straight into one array of that size.</summary>
    private static async Task<byte[]?> ReadExactlyAsync(HttpRequest request, int length, CancellationToken cancellationToken)
    {
        var body = new byte[length];
        var filled = 0;
        int read;
        while (filled < length && (read = await request.Body.ReadAsync(body.AsMemory(filled), cancellationToken).ConfigureAwait(false)) > 0)
        {
            filled += read;
        }
        // Kestrel ends the body at the announced length, so a short one is a client that gave up.
        return filled == length ? body : null;
    }
}
