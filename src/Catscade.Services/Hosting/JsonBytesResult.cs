namespace Catscade.Services.Hosting;

/// <summary>A JSON body written exactly as given, for answers whose byte form matters.</summary>
internal sealed class JsonBytesResult(int statusCode, byte[] body) : IResult, IStatusCodeHttpResult, IContentTypeHttpResult
{
    public const string JsonContentType = "application/json; charset=utf-8";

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

    public static async Task SendAsync(HttpContext httpContext, int statusCode, ReadOnlyMemory<byte> body)
    {
        StartJson(httpContext.Response, statusCode, body.Length);
        await httpContext.Response.Body.WriteAsync(body, httpContext.RequestAborted).ConfigureAwait(false);
    }
}
