namespace Catscade.Services.Hosting;

/// <summary>`GET /healthz` for a load balancer: 200 while the database answers, 503 when it does not.</summary>
internal static class HealthEndpoint
{
    public const string Path = "/healthz";

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder routes)
    {
        var services = routes.ServiceProvider.GetRequiredService<ServiceContext>();
        routes.MapGet(Path, () => Task.Run(() => services.Database.Answers()
            ? Results.Text("ok\n")
            : Results.Text("database unavailable\n", statusCode: StatusCodes.Status503ServiceUnavailable)));
        return routes;
    }
}
