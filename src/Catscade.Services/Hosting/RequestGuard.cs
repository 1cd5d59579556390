using Catscade.Services.Accounts;
using Catscade.Services.Database;
using Catscade.Services.GameSignIn;
using Catscade.Services.Storage;

namespace Catscade.Services.Hosting;

/// <summary>
/// The outermost step of every request. A request Kestrel finds malformed while the body is read
/// (a broken chunk, a body over the limit) is the client's fault and answers 400 in the form of
/// the service it was sent to. A database too busy to serve it in time answers 503 with
/// Retry-After, so the client knows to send it again. Anything else that escapes is ours: one log
/// line, a bare 500, and never a stack trace per request, which a client could use to fill the log.
/// </summary>
internal sealed partial class RequestGuard(RequestDelegate next, ILogger<RequestGuard> logger)
{
    private const int MaxReasonLength = 200;
    private const string RetryAfterSeconds = "1";

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            await AnswerAsync(context, e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest).ConfigureAwait(false);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away (a cancelled read or write, a reset connection): nobody to answer, nothing to log.
        }
        catch (Exception e) when (IsTransient(e))
        {
            // The database was too busy or out of reach for a while: the same request may succeed
            // when sent again, so the client hears that, not that the server failed.
            LogBusy(logger, context.Request.Method, context.Request.Path.Value ?? "", e.GetType().Name, Shortened(e.Message));
            await AnswerAsync(context, StatusCodes.Status503ServiceUnavailable).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogFailure(logger, context.Request.Method, context.Request.Path.Value ?? "", e.GetType().Name, Shortened(e.Message));
            await AnswerAsync(context, StatusCodes.Status500InternalServerError).ConfigureAwait(false);
        }
    }

    private static async Task AnswerAsync(HttpContext context, int status)
    {
        if (context.Response.HasStarted)
        {
            // Part of an answer is out already; cutting the connection is the only honest ending.
            context.Abort();
            return;
        }
        context.Response.Clear();
        if (status == StatusCodes.Status503ServiceUnavailable)
        {
            context.Response.Headers.RetryAfter = RetryAfterSeconds;
        }
        var result = IsAccountService(context.Request.Path) ? AccountAnswer(status) : DatabaseAnswer(status);
        try
        {
            await result.ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
            context.Abort();
        }
    }

    private static IResult AccountAnswer(int status) => status switch
    {
        StatusCodes.Status503ServiceUnavailable => AccountErrors.Status(status, "UNAVAILABLE", AccountErrors.Unavailable, "backendError"),
        StatusCodes.Status500InternalServerError => AccountErrors.Status(status, "INTERNAL", "Internal error encountered.", "backendError"),
        StatusCodes.Status413PayloadTooLarge => AccountErrors.Status(status, "INVALID_ARGUMENT", "Request payload size exceeds the limit.", "badRequest"),
        _ => AccountErrors.InvalidJson(),
    };

    private static IResult DatabaseAnswer(int status) => status switch
    {
        StatusCodes.Status503ServiceUnavailable => DatabaseResults.Error(status, DatabaseErrors.Busy),
        StatusCodes.Status500InternalServerError => DatabaseResults.Error(status, "Internal error"),
        StatusCodes.Status413PayloadTooLarge => DatabaseResults.BadRequest(DatabaseErrors.TooLarge),
        _ => DatabaseResults.BadRequest(DatabaseErrors.InvalidData),
    };

    private static bool IsAccountService(PathString path) =>
        path.StartsWithSegments("/identitytoolkit.googleapis.com") || path.StartsWithSegments("/securetoken.googleapis.com")
        || path.StartsWithSegments(GameSignInEndpoints.Prefix);

    /// <summary>
    /// A write that kept meeting conflicting writes; on PostgreSQL a pool with no connection free
    /// in time, a database that did not answer in time, could not be reached or was shutting down.
    /// </summary>
    private static bool IsTransient(Exception e) => e is StoreBusyException or Npgsql.NpgsqlException { IsTransient: true };

    private static string Shortened(string text) => text.Length <= MaxReasonLength ? text : text[..MaxReasonLength] + "...";

    // The path only: the query may carry an `auth` token.
    [LoggerMessage(Level = LogLevel.Error, Message = "Request {Method} {Path} failed: {Fault}: {Reason}")]
    private static partial void LogFailure(ILogger logger, string method, string path, string fault, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Request {Method} {Path} answered 503, the database busy: {Fault}: {Reason}")]
    private static partial void LogBusy(ILogger logger, string method, string path, string fault, string reason);
}
