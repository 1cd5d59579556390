using Catscade.Services.Hosting;
using Catscade.Services.Rules;
using Microsoft.AspNetCore.Http.Features;

namespace Catscade.Services.Database;

/// <summary>
/// The JSON tree database over REST: base URL + path + ".json", with GET, PUT, PATCH and DELETE,
/// answering as the hosted realtime database does.
/// </summary>
internal static class DatabaseEndpoints
{
    private const string Suffix = ".json";

    public static IEndpointRouteBuilder MapDatabase(this IEndpointRouteBuilder routes)
    {
        // The catch-all comes last in precedence, so the account and sign-in routes win over it.
        // A plain request delegate with the context captured: no per-request service scope or binding.
        var services = routes.ServiceProvider.GetRequiredService<ServiceContext>();
        var runLog = routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Catscade.Services.Runs");
        routes.Map("/{**path}", (RequestDelegate)(async context =>
        {
            var result = await Handle(context, services, runLog).ConfigureAwait(false);
            await result.ExecuteAsync(context).ConfigureAwait(false);
        }));
        return routes;
    }

    private static async Task<IResult> Handle(HttpContext context, ServiceContext services, ILogger runLog)
    {
        if (!TryRawDocumentPath(context, out var rawPath))
        {
            return TypedResults.BadRequest("Append .json to your request URI to use the REST API.");
        }
        if (!DbPath.TryParseRaw(rawPath, out var path, out var pathError))
        {
            return DatabaseResults.BadRequest(pathError);
        }
        var caller = CallerResolver.Resolve(context.Request, services.OperatorCredential, services.IdTokens, out var authError);
        if (caller is null)
        {
            return DatabaseResults.Denied(authError);
        }
        var result = Method(context.Request) switch
        {
            "GET" => Get(context.Request, services, caller, path),
            "PUT" => await Put(context, services, caller, path, runLog).ConfigureAwait(false),
            "PATCH" => await Patch(context, services, caller, path).ConfigureAwait(false),
            "DELETE" => await Delete(services, caller, path).ConfigureAwait(false),
            "OPTIONS" => Options(context),
            _ => DatabaseResults.Unsupported(),
        };
        return Silenced(context.Request, result);
    }

    private static IResult Get(HttpRequest request, ServiceContext services, Caller caller, DbPath path)
    {
        if (!TreeQuery.TryParse(request.Query, path, services.Rules, out var query, out var queryError))
        {
            return DatabaseResults.BadRequest(queryError);
        }
        if (!services.Rules.CanRead(caller, path))
        {
            return DatabaseResults.Denied();
        }
        if (query is null)
        {
            return new SubtreeAnswer(services.Tree, path);
        }
        return DatabaseResults.Ok(services.Tree.Query(path, query.Answer, query.Answer));
    }

    private static async Task<JsonBytesResult> Put(HttpContext context, ServiceContext services, Caller caller, DbPath path, ILogger runLog)
    {
        var body = await ReadBody(context, services).ConfigureAwait(false);
        if (body is null)
        {
            return DatabaseResults.BadRequest(DatabaseErrors.TooLarge);
        }
        if (!caller.IsOperator && body.Length > services.Rules.LargestBodyFor(path))
        {
            return DatabaseResults.Denied();
        }
        if (PutTarget(body, path, out var error) is not { } target)
        {
            return DatabaseResults.BadRequest(error);
        }
        var written = Runs.RunSubmission.Handles(caller, path)
            ? await Runs.RunSubmission.PutAsync(services, caller, target, body, runLog, context.RequestAborted).ConfigureAwait(false)
            : await Write(services, caller, [target], context.RequestAborted).ConfigureAwait(false);
        if (!written)
        {
            return DatabaseResults.Denied();
        }
        return DatabaseResults.Ok(target.Json!);
    }

    /// <summary>A PUT's one target, its answer made; null with the 400's text when the body is faulty.</summary>
    internal static WriteTarget? PutTarget(byte[] body, DbPath path, out string error)
    {
        if (!JsonFlattener.TryFlattenPut(body, path, out var target, out error))
        {
            return null;
        }
        // The answer is the value as stored: pruned, sorted, arrays as arrays; the read cache keeps it too.
        target.Json = LeafJson.ToUtf8(target.Rows, path.Key);
        return target;
    }

    private static async Task<JsonBytesResult> Patch(HttpContext context, ServiceContext services, Caller caller, DbPath path)
    {
        var body = await ReadBody(context, services).ConfigureAwait(false);
        if (body is null)
        {
            return DatabaseResults.BadRequest(DatabaseErrors.TooLarge);
        }
        if (!caller.IsOperator && body.Length > services.Rules.LargestBodyFor(path))
        {
            return DatabaseResults.Denied();
        }
        if (!JsonFlattener.TryFlattenPatch(body, path, out var targets, out var error))
        {
            return DatabaseResults.BadRequest(error);
        }
        if (!await Write(services, caller, targets, context.RequestAborted).ConfigureAwait(false))
        {
            return DatabaseResults.Denied();
        }
        return DatabaseResults.Ok(body);
    }

    private static async Task<JsonBytesResult> Delete(ServiceContext services, Caller caller, DbPath path)
    {
        if (!await Write(services, caller, [new WriteTarget(path)], CancellationToken.None).ConfigureAwait(false))
        {
            return DatabaseResults.Denied();
        }
        return DatabaseResults.Null();
    }

    /// <summary>False when the rules refuse the write; what they can refuse up front never reaches the writer.</summary>
    private static async Task<bool> Write(ServiceContext services, Caller caller, IReadOnlyList<WriteTarget> targets, CancellationToken cancellationToken)
    {
        var guard = new RuleGuard(services.Rules, caller);
        return guard.MayQueue(targets) && await services.Tree.WriteAsync(targets, guard, cancellationToken).ConfigureAwait(false);
    }

    private static JsonBytesResult Options(HttpContext context)
    {
        context.Response.Headers.Allow = "OPTIONS,GET,PUT,DELETE,PATCH";
        return DatabaseResults.Null();
    }

    private static Task<byte[]?> ReadBody(HttpContext context, ServiceContext services) =>
        BodyReader.ReadAsync(context.Request, services.Options.MaxBodyBytes, context.RequestAborted);

    /// <summary>POST with X-HTTP-Method-Override stands for the method it names, for clients that cannot send PATCH.</summary>
    private static string Method(HttpRequest request)
    {
        var overridden = request.Headers["X-HTTP-Method-Override"].ToString().ToUpperInvariant();
        return HttpMethods.IsPost(request.Method) && overridden is "PUT" or "PATCH" or "DELETE" ? overridden : request.Method.ToUpperInvariant();
    }

    /// <summary>print=silent: a successful answer without a body.</summary>
    private static IResult Silenced(HttpRequest request, IResult result) =>
        result is IStatusCodeHttpResult { StatusCode: StatusCodes.Status200OK } && RawQuery.Value(request, "print").SequenceEqual("silent") ? TypedResults.NoContent() : result;

    /// <summary>
    /// The request path exactly as sent, still percent-encoded: the server's decoded path has
    /// already turned "%2E%2E" into a step up, which must instead be refused as a bad key.
    /// </summary>
    private static bool TryRawDocumentPath(HttpContext context, out string rawPath)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.ToUriComponent();
        var query = raw.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0)
        {
            raw = raw[..query];
        }
        if (Uri.TryCreate(raw, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
        {
            raw = absolute.AbsolutePath;
        }
        rawPath = raw.EndsWith(Suffix, StringComparison.Ordinal) ? raw[..^Suffix.Length] : "";
        return raw.EndsWith(Suffix, StringComparison.Ordinal);
    }
}
