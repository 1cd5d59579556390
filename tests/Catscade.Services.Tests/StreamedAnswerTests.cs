/*
 * Compares the server's answers with answers worked out separately from its stored rows. A typical
 * test PUTs a document, GETs it one or more times so that the read cache takes part, and checks
 * the bytes against TreeAnswer, which reads the tree table directly and builds the node tree. The
 * query tests compare with a plain ordering of Entries, or with the parsed query run over the
 * rows, and one test hands rows to the writer with no server. The server and its store are shared,
 * so a case that writes needs its own location or must first PUT it whole.
 */
using System.Data;
using System.Globalization;
using System.Net;
using System.Text;
using Catscade.Services.Database;
using Catscade.Services.Tests.Support;

namespace Catscade.Services.Tests;

/// <summary>
/// A GET is written from the stored rows without a node tree, whole or streamed piece by piece:
/// its bytes must be exactly those of the node tree built from the same rows, for every shape.
/// </summary>
public sealed class StreamedAnswerTests(SmallCacheServerFixture server) : IClassFixture<SmallCacheServerFixture>
{
    /// <summary>
    /// Case name and JSON to store. Several keys fall where orderings part: a path through "a-b"
    /// sorts before one through "a/" in bytes, as '-' is 0x2D and '/' is 0x2F, and U+FFFD comes
    /// before 😀 in UTF-8 but after it in UTF-16, where 😀 starts with the surrogate 0xD83D. Numbers
    /// such as 1.50 and 12345678901234567890 would lose their spelling or digits if they passed
    /// through a double.
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        { "nested", "{\"a\":{\"b\":{\"c\":1,\"d\":[true,false]}},\"a-b\":2,\"a b\":{\"x\":3},\"a!\":\"s\",\"ab\":{\"k\":4,\"n\":null}}" },
        { "arrays and objects of indices", "{\"list\":[\"x\",\"y\",\"z\"],\"sparse\":{\"0\":1,\"3\":2},\"too sparse\":{\"0\":1,\"5\":2},\"idx\":{\"1\":\"a\",\"10\":\"b\",\"2\":\"c\"},\"nested\":[[1,2],{\"0\":[3]}]}" },
        { "integer and other keys", "{\"-3\":1,\"07\":2,\"10\":3,\"9\":4,\"-0\":5,\"abc\":6,\"2147483648\":7,\"-2147483648\":8,\"2147483647\":9,\"+1\":10}" },
        { "unicode and escaped keys", "{\"é\":1,\"日本\":2,\"😀\":3,\"\uE000\":4,\"\uFFFD\":5,\"z\":6,\"quote\\\"key\":7,\"back\\\\slash\":8,\"<tag>&'\":\"ü\\n\\t\\u0001😀\",\"\u00A0\":9}" },
        { "numbers as sent", "{\"a\":1.50,\"b\":-0,\"c\":1e3,\"d\":12345678901234567890,\"e\":0.1E-7,\"f\":-2.5e+10}" },
        { "leaf string", "\"just a leaf\"" },
        { "leaf number", "-12.75" },
        { "leaf true", "true" },
        { "empty", "null" },
        { "large board, streamed", Board(3_000) },
        { "large array, streamed", "[" + string.Join(",", Enumerable.Range(0, 10_000).Select(i => "\"item " + i + "\"")) + "]" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public async Task A_get_answers_the_bytes_of_the_node_tree_of_its_rows(string name, string document)
    {
        // Only the letters of the name go into the path, so "leaf string" is stored at
        // Streamed/leafstring. Two cases whose names differ only in spaces or punctuation would
        // share a location.
        var location = "Streamed/" + string.Concat(name.Where(char.IsLetter));
        var put = await server.Put(server.AsOperator(location), document);
        Assert.Equal(HttpStatusCode.OK, put.Status);

        var expected = await TreeAnswer(location);
        // The PUT's answer is made from its own leaves, not read back, and must be the same bytes.
        Assert.Equal(Encoding.UTF8.GetString(expected), put.Body);
        // Twice: the second may come from the read cache, and must not differ either.
        var first = await GetBytes(server.AsOperator(location));
        var second = await GetBytes(server.AsOperator(location));

        // Compared as text first so that a failure shows readable JSON. The byte comparisons below
        // are still needed, because decoding turns invalid UTF-8 into U+FFFD and could hide a
        // difference.
        Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(first));
        Assert.Equal(expected, first);
        Assert.Equal(expected, second);
    }

    [Fact]
    public async Task The_whole_tree_and_a_location_inside_a_document_read_as_their_node_trees()
    {
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator("Streamed/inner"), Board(50))).Status);

        // The empty location is the whole tree, so it also covers whatever earlier tests left in
        // the shared store. Nothing is stored at Streamed/none/below, yet GetBytes still requires
        // a 200 there.
        foreach (var location in new[] { "", "Streamed/inner/Cat7", "Streamed/inner/Cat7/Score", "Streamed/none/below" })
        {
            Assert.Equal(await TreeAnswer(location), await GetBytes(server.AsOperator(location)));
        }
    }

    [Fact]
    public async Task A_large_array_is_streamed_without_a_length_and_a_large_object_or_a_small_answer_has_its_length()
    {
        // Comes to 128,891 bytes: 8 for the quotes and "entry " of each item, 38,890 digits, 9,999
        // commas and 2 brackets. That is far over the fixture's limit of 16,384 for a cached
        // answer.
        var array = "[" + string.Join(",", Enumerable.Range(0, 10_000).Select(i => "\"entry " + i + "\"")) + "]";
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator("Streamed/sizes/large"), array)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator("Streamed/sizes/board"), Board(2_000))).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator("Streamed/sizes/small"), Board(3))).Status);

        // Headers as sent: once read whole, the client reports a length of its own.
        using var large = await server.Http.GetAsync(server.AsOperator("Streamed/sizes/large"), HttpCompletionOption.ResponseHeadersRead);
        using var small = await server.Http.GetAsync(server.AsOperator("Streamed/sizes/small"), HttpCompletionOption.ResponseHeadersRead);
        // Kept by child (its second read), so its length is known.
        await GetBytes(server.AsOperator("Streamed/sizes/board"));
        using var board = await server.Http.GetAsync(server.AsOperator("Streamed/sizes/board"), HttpCompletionOption.ResponseHeadersRead);

        Assert.True(large.Headers.TransferEncodingChunked);
        // The property is a nullable bool and is null when the header is absent, so this accepts
        // both null and false.
        Assert.NotEqual(true, small.Headers.TransferEncodingChunked);
        Assert.Equal("application/json; charset=utf-8", large.Content.Headers.ContentType!.ToString());
        // The body is read only now, after the header checks. Its length once unchunked must match
        // the tree's, as no length was announced to compare.
        Assert.Equal((await large.Content.ReadAsByteArrayAsync()).Length, (await TreeAnswer("Streamed/sizes/large")).Length);
        Assert.Equal((await TreeAnswer("Streamed/sizes/small")).Length, small.Content.Headers.ContentLength);
        Assert.Equal((await TreeAnswer("Streamed/sizes/board")).Length, board.Content.Headers.ContentLength);
        Assert.Equal(await TreeAnswer("Streamed/sizes/board"), await board.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_large_array_rewritten_as_a_large_object_is_kept_by_child_again()
    {
        const string Location = "Streamed/sizes/changing";
        var array = "[" + string.Join(",", Enumerable.Range(0, 10_000).Select(i => "\"entry " + i + "\"")) + "]";
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(Location), array)).Status);
        // The array has to be read before it is replaced; otherwise the server would meet this
        // location for the first time as an object, and the change of shape would go untested.
        await GetBytes(server.AsOperator(Location));
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(Location), Board(2_000))).Status);

        // The first read still streams, as the array did; it finds the object can be kept.
        Assert.Equal(await TreeAnswer(Location), await GetBytes(server.AsOperator(Location)));
        // This further read comes after the one that found the object can be kept, so the next
        // response can announce a length.
        await GetBytes(server.AsOperator(Location));
        using var kept = await server.Http.GetAsync(server.AsOperator(Location), HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal((await TreeAnswer(Location)).Length, kept.Content.Headers.ContentLength);
        Assert.Equal(await TreeAnswer(Location), await kept.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(200)]
    [InlineData(2_000)]
    public async Task A_large_answer_changed_by_a_write_below_it_is_read_back_at_once(int entries)
    {
        // The smaller board's answer is kept as bytes, the larger is over this server's limit and streamed.
        var board = "Streamed/written" + entries;
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(board), Board(entries))).Status);
        // Both reads come before the writes, so that an answer held from them would show up as
        // stale below.
        await GetBytes(server.AsOperator(board));
        await GetBytes(server.AsOperator(board));

        // Both targets exist even in the board of 200: entry 100 is named Cat100 and entry 9 is
        // Cat9. Cat100 starts with score 900 (100 * 7919 % 1000), so reading 777 proves the write
        // is seen.
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(board + "/Cat100/Score"), "777")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Delete(server.AsOperator(board + "/Cat9"))).Status);

        var answer = (await server.Get(server.AsOperator(board))).Json!;
        Assert.Equal(777, answer["Cat100"]!["Score"]!.GetValue<int>());
        Assert.Null(answer["Cat9"]);
        // The indexer gives null for a missing member and for a null one alike; the count shows
        // that Cat9 is really gone.
        Assert.Equal(entries - 1, answer.AsObject().Count);
        Assert.Equal(await TreeAnswer(board), await GetBytes(server.AsOperator(board)));
    }

    /// <summary>
    /// Writes that replace, add and remove children at different places in the order. "0" comes
    /// before the first integer name, 1, and "12" falls between 11 and 16, while 2147483648 is one
    /// past the largest 32-bit integer. Cat10 and Cat20 are names Board really produces,
    /// NoSuchEntry is not, and a body of null removes what is there.
    /// </summary>
    public static TheoryData<string, string, string?> WritesUnderABoard => new()
    {
        // method, where (below the board; "" the board itself, "^" a PATCH of its parent naming a member below it), body
        { "PUT", "Cat10/Score", "5" },
        { "PUT", "Cat10/Extra/Deep", "[1,2]" },
        { "PUT", "Cat10", "{\"PlayerName\":\"Cat10\",\"Score\":999}" },
        { "PUT", "Cat10", "null" },
        { "PUT", "Cat10/Score", "null" },
        { "DELETE", "Cat20", null },
        { "DELETE", "NoSuchEntry", null },
        { "PUT", "-5", "{\"Score\":1}" },
        { "PUT", "0", "\"leaf first\"" },
        { "PUT", "12", "{\"Score\":12}" },
        { "PUT", "2147483648", "{\"Score\":2}" },
        { "PUT", "Cat100a", "{\"Score\":3}" },
        { "PUT", "Cät", "{\"Score\":4}" },
        { "PUT", "\uFFFD", "{\"Score\":5}" },
        { "PUT", "😀", "{\"Score\":6}" },
        { "PUT", "zzz", "7" },
        { "PATCH", "", "{\"Cat30/Score\":9,\"New\":{\"Score\":1},\"Cat40\":null,\"6\":{\"Score\":6}}" },
        { "PATCH", "Cat50", "{\"Score\":8}" },
        { "PATCH", "^", "{\"Cat60/Score\":10}" },
        { "PUT", "", "{\"Only\":{\"Score\":1}}" },
        { "DELETE", "", null },
    };

    /// <summary>A board kept by child, changed by a write: read again, and again from the cache, it reads as the store does.</summary>
    [Theory]
    [MemberData(nameof(WritesUnderABoard))]
    public async Task A_board_kept_by_child_reads_after_a_write_as_a_fresh_read_of_the_store(string method, string where, string? body)
    {
        // Each case gets a board of its own, named by the first 16 hex digits of a hash over its
        // method, place and body. Hex digits keep the name free of the slashes, quotes and
        // non-ASCII characters found in the cases.
        var board = "Streamed/pieced/" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(method + where + body)))[..16];
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(board), Board(600))).Status);
        await GetBytes(server.AsOperator(board));
        // Cat10 is also read by itself, so an answer for the child may be held beside the board's.
        // The last assertion checks that the write did not leave that one behind.
        await GetBytes(server.AsOperator(board + "/Cat10"));
        await GetBytes(server.AsOperator(board));

        var parent = board[..board.LastIndexOf('/')];
        var written = where switch
        {
            "^" => await server.Patch(server.AsOperator(parent), body!.Replace("{\"", "{\"" + board[(parent.Length + 1)..] + "/", StringComparison.Ordinal)),
            _ => await server.Send(new HttpMethod(method), server.AsOperator(where.Length == 0 ? board : board + "/" + where), body),
        };

        Assert.Equal(HttpStatusCode.OK, written.Status);
        // Taken after the write, since TreeAnswer reads the store as it stands at the call. When
        // the board itself was deleted it finds no rows, and the GETs must still answer 200 with
        // the same bytes.
        var expected = Encoding.UTF8.GetString(await TreeAnswer(board));
        Assert.Equal(expected, Encoding.UTF8.GetString(await GetBytes(server.AsOperator(board))));
        Assert.Equal(expected, Encoding.UTF8.GetString(await GetBytes(server.AsOperator(board))));
        Assert.Equal(Encoding.UTF8.GetString(await TreeAnswer(board + "/Cat10")), Encoding.UTF8.GetString(await GetBytes(server.AsOperator(board + "/Cat10"))));
    }

    [Fact]
    public async Task Indices_kept_by_child_read_as_an_array_once_the_last_name_among_them_is_deleted()
    {
        const string Location = "Streamed/indices";
        var document = "{" + string.Join(",", Enumerable.Range(0, 600).Select(i => $"\"{i}\":{{\"Score\":{i}}}")) + ",\"name\":1}";
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(Location), document)).Status);
        await GetBytes(server.AsOperator(Location));
        await GetBytes(server.AsOperator(Location));

        // Removing "name" leaves only 0 to 599, which read as an array. Putting it back makes an
        // object again, and index 600 is then added while the name is present. Each step starts
        // from what the one before left, so the order matters.
        foreach (var (path, value) in new[] { ("name", "null"), ("name", "2"), ("600", "{\"Score\":600}") })
        {
            Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(Location + "/" + path), value)).Status);
            var expected = Encoding.UTF8.GetString(await TreeAnswer(Location));
            Assert.Equal(expected, Encoding.UTF8.GetString(await GetBytes(server.AsOperator(Location))));
            Assert.Equal(expected, Encoding.UTF8.GetString(await GetBytes(server.AsOperator(Location))));
        }
        // With "name" still there the indices stay members of an object; an array would begin with
        // a bracket and show no "0".
        Assert.StartsWith("{\"0\":", (await server.Get(server.AsOperator(Location))).Body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(1_000)]
    public async Task Readers_sharing_reads_under_writes_each_see_every_write_acknowledged_before_they_asked(int entries)
    {
        var board = "Streamed/shared" + entries;
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(board), StreamedAnswerTests.Board(entries))).Status);
        // Highest score whose PUT has been answered. The writer sets it and the readers poll it
        // from other threads, hence the Volatile calls.
        var acknowledged = 0;
        var writing = Task.Run(async () =>
        {
            for (var n = 1; n <= 60; n++)
            {
                // Scores only rise, from Cat0's initial 0 up to 60, so a reader can tell an older
                // state from a newer one by comparing numbers.
                Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(board + "/Cat0/Score"), n.ToString(CultureInfo.InvariantCulture))).Status);
                Volatile.Write(ref acknowledged, n);
            }
        });
        var stale = 0;
        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!writing.IsCompleted)
            {
                // Must be read before the GET is sent. With 12 acknowledged here, a score of 12 or
                // 13 is right and 11 is stale; read afterwards, it could include a write finished
                // during the GET and report a false stale answer.
                var before = Volatile.Read(ref acknowledged);
                var score = (await server.Get(server.AsOperator(board))).Json!["Cat0"]!["Score"]!.GetValue<int>();
                if (score < before && before > 0)
                {
                    Interlocked.Increment(ref stale);
                }
            }
        })).ToArray();

        // The writer is awaited first, so its own failure surfaces. The readers stop whenever it
        // completes, even by failing, and cannot loop forever on that account.
        await writing;
        await Task.WhenAll(readers);

        Assert.Equal(0, stale);
        Assert.Equal(await TreeAnswer(board), await GetBytes(server.AsOperator(board)));
    }

    /// <summary>
    /// These strings are also the switch cases of the test below and must match them exactly. A
    /// query added here without its own case is expected to return every entry in key order.
    /// </summary>
    public static TheoryData<string> BoardQueries => new()
    {
        "orderBy=\"Score\"&limitToLast=10",
        "orderBy=\"Score\"&limitToFirst=25",
        "orderBy=\"Score\"&startAt=500&endAt=502",
        "orderBy=\"Zestrel\"&equalTo=12&limitToFirst=7",
        "orderBy=\"$key\"&startAt=\"Cat1\"&endAt=\"Cat2\"",
        "orderBy=\"$key\"&limitToFirst=12",
        "shallow=true",
    };

    /// <summary>A query of a large board chooses, orders and writes its entries as a plain ordering of the entries does.</summary>
    [Theory]
    [MemberData(nameof(BoardQueries))]
    public async Task A_query_of_a_large_board_answers_its_entries_in_the_hosted_order(string query)
    {
        const string Location = "Ranking";
        var entries = Entries(3_000).ToList();
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(Location), Board(3_000))).Status);

        // AsOperator's URL already has a query string, so parts are joined on with &. Each is
        // split at its first = and only the value is escaped: orderBy="Score" is sent as
        // orderBy=%22Score%22.
        var answer = await server.Get(server.AsOperator(Location) + "&" + string.Join('&', query.Split('&').Select(part => part.Split('=', 2) is [var name, var value] ? name + "=" + Uri.EscapeDataString(value) : part)));

        // OrderBy is stable, so sorting this list by score leaves ties in key order. Ties are
        // certain: 3,000 entries share 1,000 scores, three each. limitToLast=10 thus takes all of
        // 999, 998 and 997, and of 996 only the last by key.
        var byKey = entries.OrderBy(entry => entry.Name, KeyOrder.Instance).ToList();
        IEnumerable<(string Name, int Score, int Zestrel)> expected = query switch
        {
            "orderBy=\"Score\"&limitToLast=10" => byKey.OrderBy(entry => entry.Score).TakeLast(10),
            "orderBy=\"Score\"&limitToFirst=25" => byKey.OrderBy(entry => entry.Score).Take(25),
            "orderBy=\"Score\"&startAt=500&endAt=502" => byKey.Where(entry => entry.Score is >= 500 and <= 502).OrderBy(entry => entry.Score),
            "orderBy=\"Zestrel\"&equalTo=12&limitToFirst=7" => byKey.Where(entry => entry.Zestrel == 12).Take(7),
            "orderBy=\"$key\"&startAt=\"Cat1\"&endAt=\"Cat2\"" => byKey.Where(entry => KeyOrder.Instance.Compare(entry.Name, "Cat1") >= 0 && KeyOrder.Instance.Compare(entry.Name, "Cat2") <= 0),
            "orderBy=\"$key\"&limitToFirst=12" => byKey.Take(12),
            _ => byKey,
        };
        var shallow = query == "shallow=true";
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // Compares the exact text, so the order of entries counts as well as their values. A
        // shallow answer has true in place of each entry.
        Assert.Equal("{" + string.Join(",", expected.Select(entry => $"\"{entry.Name}\":" + (shallow ? "true" : Entry(entry)))) + "}", answer.Body);
    }

    /// <summary>Rows no write can leave, straight into the writer: out of order, and a leaf beside children (the children win).</summary>
    [Fact]
    public void Rows_out_of_order_or_a_leaf_beside_children_write_as_the_node_tree_would()
    {
        (string, string)[] rows =
        [
            ("Doc/b/2", "3"), ("Doc/a-1", "1"), ("Doc/b", "\"leaf\""), ("Doc/b/0", "2"), ("Doc/a", "true"), ("Doc/10", "4"), ("Doc/9", "5"),
        ];
        using var read = RowsOf(rows, "Doc");

        var expected = TreeJson.ToUtf8(TreeNode.FromRows(rows.Select(row => new LeafRow(row.Item1, row.Item2)), "Doc"));
        Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(SubtreeAnswer.ToUtf8(read, int.MaxValue)!));
    }

    public static TheoryData<string> OddValueQueries => new()
    {
        "orderBy=\"Score\"",
        "orderBy=\"Score\"&limitToFirst=40",
        "orderBy=\"Score\"&limitToLast=40",
        "orderBy=\"Score\"&startAt=\"b\"",
        "orderBy=\"Score\"&equalTo=true",
        "orderBy=\"Score\"&startAt=1.5&endAt=300",
        "orderBy=\"Zestrel\"&limitToFirst=30",
        "orderBy=\"$key\"&startAt=\"5\"&limitToFirst=20",
        "shallow=true",
    };

    /// <summary>A board kept by child answers a query from its pieces as one read from its rows does, whatever its values.</summary>
    [Theory]
    [MemberData(nameof(OddValueQueries))]
    public async Task A_query_of_a_board_kept_by_child_answers_as_its_rows_do(string query)
    {
        const string Location = "Ranking";
        // Ten kinds of entry in turn, mixing numbers, strings, booleans, objects, arrays and
        // missing members under the same names, with every tenth entry a bare number. The spelling
        // 1.5e2 is 150, so it lies within the query from 1.5 to 300.
        var entries = Enumerable.Range(0, 1_000).Select(i => (i % 10) switch
        {
            0 => $"{{\"Score\":{i},\"Zestrel\":{{\"0\":1,\"2\":3}}}}",
            1 => $"{{\"Score\":\"s{i % 37}\",\"Zestrel\":\"\\u00e9{i % 3}\"}}",
            2 => "{\"Score\":true,\"Zestrel\":false}",
            3 => "{\"Score\":false}",
            4 => $"{{\"Score\":{{\"x\":{i}}},\"Zestrel\":{i % 7}}}",
            5 => $"{{\"Zestrel\":{i % 7}}}",
            6 => "{\"Score\":[1,2],\"Zestrel\":[4]}",
            7 => "{\"Score\":1.5e2,\"Zestrel\":-0}",
            8 => $"{{\"Score\":-{i % 5}}}",
            _ => (i % 4).ToString(CultureInfo.InvariantCulture),
        });
        // Every third key is a plain integer and the rest are names: entry 9 is stored as "9":1
        // and entry 10 under "E10".
        var document = "{" + string.Join(",", entries.Select((entry, i) => $"\"{(i % 3 == 0 ? i.ToString(CultureInfo.InvariantCulture) : "E" + i)}\":{entry}")) + "}";
        Assert.Equal(HttpStatusCode.OK, (await server.Put(server.AsOperator(Location), document)).Status);
        // Unescaped values for the parser called directly here; the URL below escapes the same
        // ones. Every part needs an = and a name of its own, or this throws.
        var parameters = query.Split('&').Select(part => part.Split('=', 2)).ToDictionary(part => part[0], part => new Microsoft.Extensions.Primitives.StringValues(part[1]));
        Assert.True(DbPath.TryCreate([Location], out var path, out _));
        Assert.True(TreeQuery.TryParse(new Microsoft.AspNetCore.Http.QueryCollection(parameters), path, Rules.RuleSet.Load(""), out var parsed, out var error), error);

        var url = server.AsOperator(Location) + "&" + string.Join('&', parameters.Select(part => part.Key + "=" + Uri.EscapeDataString(part.Value.ToString())));
        // The first may be answered as it reads the rows and keeps the pieces, the second from the pieces.
        var first = (await server.Get(url)).Body;
        var second = (await server.Get(url)).Body;

        await using var tables = new StoredTables(server.DataDirectory);
        using var rows = RowsOf(tables.Pairs("SELECT path, value FROM tree").Where(row => row.Item1.StartsWith(Location + "/", StringComparison.Ordinal)), Location);
        // Runs the query over rows taken straight from the store, so neither the server's cache
        // nor its kept pieces can influence the expected answer.
        var expected = Encoding.UTF8.GetString(parsed!.Answer(rows));
        Assert.Equal(expected, first);
        Assert.Equal(expected, second);
    }

    /// <summary>
    /// Feeds pairs through an in-memory table in the order given, without sorting, which the
    /// out-of-order test depends on. The caller disposes the result.
    /// </summary>
    private static SubtreeRows RowsOf(IEnumerable<(string Path, string Value)> rows, string location)
    {
        using var table = new DataTable();
        table.Columns.Add("path", typeof(string));
        table.Columns.Add("value", typeof(string));
        foreach (var (path, value) in rows)
        {
            table.Rows.Add(path, value);
        }
        // Reader and table are gone when this method returns, so SubtreeRows.Read must have taken
        // all it needs from them by then.
        using var reader = table.CreateDataReader();
        return SubtreeRows.Read(reader, location);
    }

    /// <summary>The answer the node tree gives for what is stored at the location.</summary>
    private async Task<byte[]> TreeAnswer(string location)
    {
        await using var tables = new StoredTables(server.DataDirectory);
        var below = location + "/";
        // The slash in the prefix keeps a sibling such as Streamed/inner2 out of Streamed/inner,
        // and the equality lets in a leaf stored at the location itself. The filter is lazy and is
        // used up by the return line, before the tables are disposed.
        var rows = tables.Pairs("SELECT path, value FROM tree")
            .Where(row => location.Length == 0 || row.Item1 == location || row.Item1.StartsWith(below, StringComparison.Ordinal))
            .Select(row => new LeafRow(row.Item1, row.Item2));
        return TreeJson.ToUtf8(TreeNode.FromRows(rows, location));
    }

    /// <summary>
    /// Returns the body undecoded and fails on any status but 200. Several tests call it and drop
    /// the result, only to make the server read a location.
    /// </summary>
    private async Task<byte[]> GetBytes(string url)
    {
        using var response = await server.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>A leaderboard of entries whose names sort apart in bytes and in member order.</summary>
    private static string Board(int entries) => "{" + string.Join(",", Entries(entries).Select(entry => $"\"{entry.Name}\":{Entry(entry)}")) + "}";

    /// <summary>
    /// The same count gives the same entries each time, so tests can name entries and compute
    /// expected answers without reading the board back.
    /// </summary>
    private static IEnumerable<(string Name, int Score, int Zestrel)> Entries(int entries) => Enumerable.Range(0, entries).Select(i =>
    {
        // Entries 0 to 4 are Cat0, 1, Cat0-2, Cät 3 and Cat4. Cat0-2 follows Cat0 as a key, but
        // its path sorts before Cat0/Score in bytes.
        var name = (i % 5) switch { 1 => i.ToString(CultureInfo.InvariantCulture), 2 => "Cat" + (i - 2) + "-" + i, 3 => "Cät " + i, _ => "Cat" + i };
        // 7919 and 1000 have no common factor, so any 1,000 consecutive entries have 1,000
        // different scores, in scattered order.
        return (name, i * 7919 % 1000, i % 13);
    });

    /// <summary>
    /// Both the text sent and the text expected back, so it has no spaces and its members are in
    /// key order. Names go in unescaped and must not contain quotes or backslashes.
    /// </summary>
    private static string Entry((string Name, int Score, int Zestrel) entry) =>
        $"{{\"PlayerName\":\"{entry.Name}\",\"Score\":{entry.Score},\"Zestrel\":{entry.Zestrel}}}";
}
