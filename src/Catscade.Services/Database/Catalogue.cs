using System.Globalization;
using System.Text.Json.Nodes;
using Catscade.Services.Storage;

namespace Catscade.Services.Database;

/// <summary>
/// The shop catalogue the game sells from: four categories, written on first start. It is the
/// one definition: the game reads these categories too (it references this assembly for its
/// embedded server), as its art and templates need the names before any server answers.
/// </summary>
public static class Catalogue
{
    private const string SeededMarker = "catalogue_seeded";

    /// <summary>What every skin costs.</summary>
    public const int Price = 100;

    /// <summary>The categories in the order they are written.</summary>
    public static IReadOnlyList<CatalogueCategory> Categories { get; } =
    [
        new("PlayerSkin", ["Cat0", "Cat1"], Prices(2)),
        new("BackgoundSkin", ["DefaultBackGround", "DayTime", "NightTime", .. Numbered("BackGround", 12)], Prices(15)),
        new("StairSkin", ["SquareStair", .. Numbered("Stair", 25)], Prices(26)),
        // Three prices for two names: readers pair by position and ignore the extra price.
        new("StairParticleSkin", ["SquareParticle", "Particle0"], Prices(3)),
    ];

    internal static async Task SeedOnFirstStartAsync(Store database, TreeStore tree)
    {
        if (IsSeeded(database))
        {
            return;
        }

        await SeedAsync(tree).ConfigureAwait(false);
        await database.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO meta (key, value) VALUES (@k, '1') ON CONFLICT (key) DO NOTHING";
            command.Bind("@k", SeededMarker);
            return command.ExecuteNonQuery();
        }).ConfigureAwait(false);
    }

    /// <summary>Writes every category whole, replacing what was stored under its tag.</summary>
    internal static Task SeedAsync(TreeStore tree)
    {
        var targets = Categories.Select(category => Target(category.Tag, category.Names, category.Prices)).ToList();
        return tree.WriteAsync(targets, Unguarded.Instance);
    }

    private static WriteTarget Target(string tag, IReadOnlyList<string> names, IReadOnlyList<int> prices)
    {
        var document = new JsonObject
        {
            ["Tag"] = tag,
            ["ShopSkinName"] = new JsonArray([.. names.Select(name => (JsonNode)name)]),
            ["ShopSkinPrice"] = new JsonArray([.. prices.Select(price => (JsonNode)price)]),
        };
        DbPath.TryCreate(["ShopInformation", tag], out var path, out _);
        JsonFlattener.TryFlattenPut(System.Text.Encoding.UTF8.GetBytes(document.ToJsonString()), path, out var target, out _);
        return target;
    }

    private static bool IsSeeded(Store database)
    {
        using var connection = database.OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT EXISTS (SELECT 1 FROM meta WHERE key = @k)";
        command.Bind("@k", SeededMarker);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) != 0;
    }

    private static IEnumerable<string> Numbered(string stem, int count) =>
        Enumerable.Range(0, count).Select(i => stem + i.ToString(CultureInfo.InvariantCulture));

    private static int[] Prices(int count) => Enumerable.Repeat(Price, count).ToArray();
}
