/*
 * Checks that the plain path healthz answers 200 with "ok" and a newline, while a database
 * document also named healthz can still be written and read.
 */
using System.Net;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>The load balancer's check, beside the database's own paths.</summary>
public sealed class HealthTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Healthz_answers_200_while_the_database_answers_and_a_document_of_that_name_stays_a_document()
    {
        var health = await server.Get(server.Services.BaseUrl + "healthz");
        Assert.Equal(HttpStatusCode.OK, health.Status);
        Assert.Equal("ok\n", health.Body);

        // Reading back 5 shows that the health check does not shadow the document.
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator("healthz"), "5")).Status);
        Assert.Equal("5", (await server.Get(server.AsOperator("healthz"))).Body);
    }
}
