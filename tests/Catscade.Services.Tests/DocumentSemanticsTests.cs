/*
 * Pins down how the document tree stores, prunes, orders and returns JSON by comparing exact
 * response bodies. The table in Cases feeds one theory that replays a list of writes and then
 * reads one path back. The facts after it cover what the table cannot show: the bodies that writes
 * answer with, the silent mode, the content type and the seeded catalogue. All tests share one
 * server, so each keeps to paths of its own.
 */
using System.Net;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// What the tree stores and gives back, as a table: writes at one depth seen at another, nulls and
/// empty containers pruned, arrays, replace and merge, member order, numbers kept as sent. Each
/// case works under its own key, written with the operator credential so no rule is in the way.
/// </summary>
public sealed class DocumentSemanticsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Expected bodies follow a few rules. Integer keys sort first by value, so -1, 9, 10 come
    /// before B, a, b in ordinal order. Integer keys read back as an array when enough slots are
    /// filled: 0 and 2 fill two of three and do, while 2 and 4 fill two of five and stay an object.
    /// PATCH replaces the members it names whole, so b loses d when patched with only c; a key such
    /// as x/y reaches deeper and leaves x/keep alone. An array or object left without children
    /// disappears, along with parents it empties.
    /// </summary>
    public static TheoryData<string, string[], string, string> Cases => new()
    {
        // name, writes as "METHOD path body", path read back, expected body
        { "deep-put-seen-above", ["PUT Ranking/Mia {\"Score\":5}", "PUT Ranking/Ann {\"Score\":7}"], "Ranking", "{\"Ann\":{\"Score\":7},\"Mia\":{\"Score\":5}}" },
        { "put-replaces-every-child", ["PUT Ranking/Mia {\"Score\":5}", "PUT Ranking {\"Bob\":{\"Score\":1}}"], "Ranking", "{\"Bob\":{\"Score\":1}}" },
        { "put-above-seen-below", ["PUT p {\"a\":{\"b\":{\"c\":3}}}"], "p/a/b", "{\"c\":3}" },
        { "leaf-becomes-object", ["PUT p 5", "PUT p/x/y true"], "p", "{\"x\":{\"y\":true}}" },
        { "object-becomes-leaf", ["PUT p {\"x\":1,\"y\":2}", "PUT p \"text\""], "p", "\"text\"" },
        { "nulls-and-empties-pruned", ["PUT p {\"a\":null,\"b\":{},\"c\":[],\"d\":{\"e\":{\"f\":null}},\"g\":1}"], "p", "{\"g\":1}" },
        { "put-null-deletes", ["PUT p {\"a\":1}", "PUT p null"], "p", "null" },
        { "put-empty-object-deletes", ["PUT p {\"a\":1}", "PUT p {}"], "p", "null" },
        { "missing-reads-null", [], "nothing/here", "null" },
        { "array-round-trip", ["PUT p {\"list\":[\"Cat0\",\"Cat1\"],\"nums\":[3,1,2]}"], "p", "{\"list\":[\"Cat0\",\"Cat1\"],\"nums\":[3,1,2]}" },
        { "array-element-by-index", ["PUT p [\"a\",\"b\",\"c\"]", "PUT p/1 \"B\""], "p", "[\"a\",\"B\",\"c\"]" },
        { "array-nulls-dropped-then-filled", ["PUT p [\"a\",null,\"c\"]"], "p", "[\"a\",null,\"c\"]" },
        { "integer-keys-read-as-array", ["PUT p {\"0\":\"a\",\"2\":\"c\"}"], "p", "[\"a\",null,\"c\"]" },
        { "too-sparse-stays-object", ["PUT p {\"2\":\"c\",\"4\":\"e\"}"], "p", "{\"2\":\"c\",\"4\":\"e\"}" },
        { "leading-zero-key-is-a-name", ["PUT p {\"0\":\"a\",\"01\":\"b\"}"], "p", "{\"0\":\"a\",\"01\":\"b\"}" },
        { "members-sorted-integers-first", ["PUT p {\"b\":1,\"10\":1,\"a\":1,\"9\":1,\"B\":1,\"-1\":1}"], "p", "{\"-1\":1,\"9\":1,\"10\":1,\"B\":1,\"a\":1,\"b\":1}" },
        { "numbers-kept-as-sent", ["PUT p {\"i\":5,\"n\":-3,\"f\":1.5,\"big\":9007199254740993,\"zero\":0}"], "p", "{\"big\":9007199254740993,\"f\":1.5,\"i\":5,\"n\":-3,\"zero\":0}" },
        { "strings-and-unicode", ["PUT p {\"name\":\"고양이 \\\"cat\\\"\",\"고양이\":true}"], "p", "{\"name\":\"고양이 \\\"cat\\\"\",\"고양이\":true}" },
        { "patch-merges", ["PUT p {\"a\":1,\"b\":{\"c\":2,\"d\":3}}", "PATCH p {\"b\":{\"c\":9},\"e\":4}"], "p", "{\"a\":1,\"b\":{\"c\":9},\"e\":4}" },
        { "patch-null-removes-member", ["PUT p {\"a\":1,\"b\":2}", "PATCH p {\"a\":null}"], "p", "{\"b\":2}" },
        { "patch-slash-keys-reach-deeper", ["PUT p {\"x\":{\"keep\":1,\"y\":1}}", "PATCH p {\"x/y\":2,\"z/w\":3}"], "p", "{\"x\":{\"keep\":1,\"y\":2},\"z\":{\"w\":3}}" },
        { "delete-removes-subtree-only", ["PUT p {\"a\":{\"b\":1},\"c\":2}", "DELETE p/a"], "p", "{\"c\":2}" },
        { "last-child-gone-parent-gone", ["PUT p {\"a\":{\"b\":1}}", "DELETE p/a/b"], "p", "null" },
        { "sibling-prefix-untouched", ["PUT p/a 1", "PUT p/a-b 2", "PUT p/a+ 3", "DELETE p/a"], "p", "{\"a+\":3,\"a-b\":2}" },
        { "encoded-segment-decoded-once", ["PUT p/caf%C3%A9%20bar 1", "PUT p/%2541 2"], "p", "{\"%41\":2,\"café bar\":1}" },
        { "trailing-slash-before-suffix", ["PUT p/q/ {\"v\":1}"], "p/q", "{\"v\":1}" },
        // A rewrite stores only what differs from what is there: each kind of difference must land.
        { "rewrite-changes-removes-and-adds", ["PUT p {\"a\":1,\"b\":{\"c\":2,\"d\":3},\"l\":[1,2,3]}", "PUT p {\"a\":1,\"b\":{\"c\":5},\"l\":[1,2],\"e\":4}"], "p", "{\"a\":1,\"b\":{\"c\":5},\"e\":4,\"l\":[1,2]}" },
        { "rewrite-swaps-leaf-and-object", ["PUT p {\"a\":1,\"b\":{\"c\":2}}", "PUT p {\"a\":{\"x\":1},\"b\":2}"], "p", "{\"a\":{\"x\":1},\"b\":2}" },
        { "rewrite-identical-keeps-everything", ["PUT p {\"a\":1,\"b\":[\"x\"]}", "PUT p {\"a\":1,\"b\":[\"x\"]}"], "p", "{\"a\":1,\"b\":[\"x\"]}" },
        { "rewrite-keeps-the-new-literal", ["PUT p {\"a\":1}", "PUT p {\"a\":1.0}"], "p", "{\"a\":1.0}" },
        { "rewrite-below-a-leaf-then-above", ["PUT p/a 1", "PUT p/a/b/c 2", "PUT p {\"a\":{\"b\":{\"c\":2}},\"z\":0}"], "p", "{\"a\":{\"b\":{\"c\":2}},\"z\":0}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Writes_then_read_give_the_stored_tree(string name, string[] writes, string readPath, string expected)
    {
        // The case name is part of the path, so cases can all use p, or even Ranking, without
        // seeing each other's data.
        var root = "Cases/" + name + "/";
        foreach (var write in writes)
        {
            // The limit of three leaves spaces inside the body alone, as in the text with a quoted
            // cat. Paths must therefore write a space as %20. A DELETE has two parts and is sent
            // without a body.
            var parts = write.Split(' ', 3);
            var path = root + parts[1];
            var answer = await server.Send(new HttpMethod(parts[0]), server.AsOperator(path), parts.Length > 2 ? parts[2] : null);
            // Checks every step, so a failure names the write that was refused instead of
            // surfacing later as a wrong tree.
            Assert.True(answer.Status == HttpStatusCode.OK, $"{write}: {answer.Status} {answer.Body}");
        }
        var read = await server.Get(server.AsOperator(root + readPath));
        Assert.Equal(HttpStatusCode.OK, read.Status);
        // Compares text and not parsed JSON, because member order and number literals matter here:
        // 1.0 must not come back as 1.
        Assert.Equal(expected, read.Body);
    }

    [Fact]
    public async Task Put_answers_with_the_value_as_stored_and_patch_echoes_its_body()
    {
        // The null and the empty object are pruned before the answer is built, so just the array
        // remains.
        var put = await server.Put(server.AsOperator("Echo/p"), "{\"b\":null,\"a\":[1,2],\"c\":{}}");
        Assert.Equal("{\"a\":[1,2]}", put.Body);
        // The stored node now holds a as well as x, but the answer repeats the merge body and not
        // the merged result.
        var patch = await server.Patch(server.AsOperator("Echo/p"), "{\"x\":1}");
        Assert.Equal("{\"x\":1}", patch.Body);
        var delete = await server.Delete(server.AsOperator("Echo/p"));
        Assert.Equal("null", delete.Body);
    }

    [Fact]
    public async Task Print_silent_answers_204_without_a_body_and_still_writes()
    {
        // The operator URL already carries a query, so the option is appended with an ampersand.
        var write = await server.Put(server.AsOperator("Silent/p") + "&print=silent", "{\"a\":1}");
        Assert.Equal(HttpStatusCode.NoContent, write.Status);
        Assert.Equal("", write.Body);
        Assert.Equal("{\"a\":1}", (await server.Get(server.AsOperator("Silent/p"))).Body);
    }

    [Fact]
    public async Task Answers_carry_the_json_content_type()
    {
        // Uses the HTTP client directly because the headers are under test. The path holds
        // nothing, so even a null answer has to be typed as JSON.
        using var response = await server.Http.GetAsync(server.AsOperator("Nothing"));
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
    }

    [Fact]
    public async Task The_catalogue_is_seeded_with_its_four_categories()
    {
        var catalogue = (await server.Get(server.Db("ShopInformation"))).Json!.AsObject();
        // The keys come back in sorted order, so the sequence can be compared as it stands.
        Assert.Equal(["BackgoundSkin", "PlayerSkin", "StairParticleSkin", "StairSkin"], catalogue.Select(member => member.Key));
        // Index 14 is the last of 15 names, and index 25 below the last of 26, so count and final
        // name together catch a list that is cut short or extended.
        Assert.Equal(15, catalogue["BackgoundSkin"]!["ShopSkinName"]!.AsArray().Count);
        Assert.Equal("BackGround11", catalogue["BackgoundSkin"]!["ShopSkinName"]![14]!.GetValue<string>());
        Assert.Equal(26, catalogue["StairSkin"]!["ShopSkinName"]!.AsArray().Count);
        Assert.Equal("Stair24", catalogue["StairSkin"]!["ShopSkinName"]![25]!.GetValue<string>());
        Assert.Equal("[100,100,100]", catalogue["StairParticleSkin"]!["ShopSkinPrice"]!.ToJsonString());
        Assert.Equal("{\"ShopSkinName\":[\"Cat0\",\"Cat1\"],\"ShopSkinPrice\":[100,100],\"Tag\":\"PlayerSkin\"}", catalogue["PlayerSkin"]!.ToJsonString());
    }
}
