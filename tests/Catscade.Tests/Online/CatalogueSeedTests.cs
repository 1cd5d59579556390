/*
 * Compares the shop document of a newly started server with the catalogue compiled into the game,
 * category by category.
 */
using System.Text.Json.Nodes;
using Catscade.Online;
using Catscade.TestSupport.Services;

namespace Catscade.Tests.Online;

public sealed class CatalogueSeedTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_fresh_server_holds_the_catalogue_the_game_draws_and_sells_from()
    {
        var stored = JsonNode.Parse(await server.GetAsOperatorAsync(DocumentUrl.ShopInformation))!.AsObject();

        // Both key lists are sorted, so order does not matter but a missing or extra category
        // fails.
        Assert.Equal(SkinCatalogue.Categories.Select(c => c.Tag!).Order(StringComparer.Ordinal), stored.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.All(SkinCatalogue.Categories, c => Assert.True(JsonNode.DeepEquals(JsonNode.Parse(DocumentJson.Write(c)), stored[c.Tag!]), c.Tag));
    }
}
