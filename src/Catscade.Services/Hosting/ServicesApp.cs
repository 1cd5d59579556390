using Catscade.Services.Accounts;
using Catscade.Services.Database;
using Catscade.Services.GameSignIn;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Catscade.Services.Hosting;

/// <summary>Builds the one server that both the standalone executable and the embedded entry point run.</summary>
internal static class ServicesApp
{
    public static async Task<WebApplication> BuildAsync(string[] args, Action<ServiceOptions>? adjust = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var options = ServiceOptions.FromConfiguration(builder.Configuration);
        adjust?.Invoke(options);
        PlainHttpCheck.Ensure(builder.Configuration, options);
        ConfigureLogging(builder.Logging, options);
        if (!options.StopsOnSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, ProcessOwnedLifetime>();
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // One byte over our own limit, so that our check answers with the database's 400.
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes + 1;
        });
        var context = await ServiceContext.OpenAsync(options).ConfigureAwait(false);
        if (context.Rules.VerifyRuns && !context.Runs.HasVerifier)
        {
            context.Dispose();
            throw new InvalidOperationException("The rules turn verifyRuns on, but these services have no verifier to replay runs with (set Services:Verifier)");
        }
        // Registered through a factory so that the container disposes it with the app.
        builder.Services.AddSingleton(_ => context);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<ApiKeyFilter>();
        var app = builder.Build();
        app.UseMiddleware<RequestGuard>();
        app.MapAccounts();
        app.MapGameSignIn();
        app.MapHealth();
        app.MapDatabase();
        return app;
    }

    /// <summary>The addresses the server listens on, once it has started.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    private static void ConfigureLogging(ILoggingBuilder logging, ServiceOptions options)
    {
        // Request logs carry the query string, and with it `auth` tokens: never below Warning.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // It logs nothing above Information, yet while it is enabled at all the host opens a log
        // scope and an activity for every request. Unhandled errors are Kestrel's to log.
        logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        if (options.Quiet)
        {
            logging.AddFilter((_, level) => level >= LogLevel.Warning);
        }

        if (options.LogTo is { } sink)
        {
            logging.ClearProviders();
            logging.AddProvider(new ForwardingLoggerProvider(sink));
        }
    }
}
