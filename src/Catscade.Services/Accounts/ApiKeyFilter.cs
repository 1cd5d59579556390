using System.Security.Cryptography;
using System.Text;
using Catscade.Services.Hosting;

namespace Catscade.Services.Accounts;

/// <summary>
/// The `key` query parameter (or x-goog-api-key header) is always accepted; it is checked only
/// when the server was given an API key, with the hosted service's answers.
/// </summary>
internal sealed class ApiKeyFilter(ServiceOptions options) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        if (options.ApiKey is not { } expected)
        {
            return await next(context).ConfigureAwait(false);
        }
        var request = context.HttpContext.Request;
        var given = request.Query["key"].ToString();
        if (given.Length == 0)
        {
            given = request.Headers["x-goog-api-key"].ToString();
        }
        if (given.Length == 0)
        {
            return AccountErrors.Status(StatusCodes.Status403Forbidden, "PERMISSION_DENIED", "The request is missing a valid API key.", "forbidden");
        }
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected)))
        {
            return AccountErrors.Status(StatusCodes.Status400BadRequest, "INVALID_ARGUMENT", "API key not valid. Please pass a valid API key.", "badRequest");
        }
        return await next(context).ConfigureAwait(false);
    }
}
