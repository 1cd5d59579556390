using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Catscade.Services.Load;

/// <summary>A bare Kestrel endpoint answering a constant: the floor the services are measured against.</summary>
internal static class BareEndpoint
{
    private const string Constant = "{\"PlayerCoin\":0}";

    public static async Task<(WebApplication App, Uri Url)> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(["--urls=http://127.0.0.1:0", "--hostBuilder:reloadConfigOnChange=false"]);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/constant.json", () => TypedResults.Text(Constant, "application/json"));
        // A write's reference: the body is read to its end, as the services must, then the same constant.
        app.MapPut("/constant.json", async (HttpRequest request) =>
        {
            await request.Body.CopyToAsync(Stream.Null).ConfigureAwait(false);
            return TypedResults.Text(Constant, "application/json");
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address.TrimEnd('/') + "/constant.json"));
    }
}
