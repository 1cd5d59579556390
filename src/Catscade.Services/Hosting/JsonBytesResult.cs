namespace Catscade.Services.Hosting;

/// <summary>A JSON body written exactly as given, for answers whose byte form matters.</summary>
internal sealed class JsonBytesResult(int statusCode, byte[] body) : IResult, IStatusCodeHttpResult, IContentTypeHttpResult
{
    public const string JsonContentType = "application/json; charset=utf-8";

    private const int SliceBytes = 64 * 1024;

    public int? StatusCode => statusCode;

    public string ContentType => JsonContentType;

    public byte[] Body => body;

    public Task ExecuteAsync(HttpContext httpContext) => SendAsync(httpContext, statusCode, body);

    /// <summary>The headers of every JSON answer; without a length the body goes out in chunks.</summary>
    public static void StartJson(HttpResponse response, int statusCode, long? length)
    {
        response.StatusCode = statusCode;
        response.ContentType = JsonContentType;
        response.ContentLength = length;
        response.Headers.CacheControl = "no-cache";
    }

    /// <summary>
    /// A large body goes out a slice at a time, each sent before the next is copied: written
    /// at once, all of it would be copied into the connection's buffers, for every reader of it.
    /// </summary>
    public static async Task SendAsync(HttpContext httpContext, int statusCode, ReadOnlyMemory<byte> body)
    {
        StartJson(httpContext.Response, statusCode, body.Length);
        var output = httpContext.Response.BodyWriter;
        for (var sent = 0; sent < body.Length;)
        {
            var slice = body.Slice(sent, Math.Min(SliceBytes, body.Length - sent));
            var result = await output.WriteAsync(slice, httpContext.RequestAborted).ConfigureAwait(false);
            sent += slice.Length;
            if (result.IsCanceled || result.IsCompleted)
            {
                return;
            }
        }
    }
}
