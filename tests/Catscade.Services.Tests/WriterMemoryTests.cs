using System.Text;
using Catscade.Services.Database;
using Catscade.Services.Storage;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests;

/// <summary>
/// The writer compares a document with what it last wrote there instead of reading it again. Each
/// case writes a document, changes the tree some other way, then saves the first document again:
/// a memory that missed the change would find nothing to write and leave the tree wrong.
/// </summary>
public sealed class WriterMemoryTests : IDisposable
{
    private readonly TestDataFolder _folder = new();
    private readonly SqliteDatabase _database;
    private readonly TreeStore _tree;

    public WriterMemoryTests()
    {
        Directory.CreateDirectory(_folder.Path);
        _database = new SqliteDatabase(File, busyTimeoutSeconds: 1);
        _tree = new TreeStore(_database, new SubtreeCache());
    }

    private string File => Path.Combine(_folder.Path, "tree.db");

    public static TheoryData<string, string, string> Changes => new()
    {
        // A member written alone, then the whole document as it stood before.
        { "P/uid/b", "2", "{\"P\":{\"uid\":{\"a\":1,\"b\":1}}}" },
        // The collection replaced: the document written again must drop what the collection put in it.
        { "P", "{\"uid\":{\"c\":3},\"other\":{\"d\":4}}", "{\"P\":{\"other\":{\"d\":4},\"uid\":{\"a\":1,\"b\":1}}}" },
        // A leaf put above the document, which the document's next write must clear.
        { "P", "5", "{\"P\":{\"uid\":{\"a\":1,\"b\":1}}}" },
        // The whole tree removed.
        { "", "null", "{\"P\":{\"uid\":{\"a\":1,\"b\":1}}}" },
        // The document removed, then written again.
        { "P/uid", "null", "{\"P\":{\"uid\":{\"a\":1,\"b\":1}}}" },
        // A neighbour written beside it, which the document's write leaves alone.
        { "P/uid2", "{\"e\":5}", "{\"P\":{\"uid\":{\"a\":1,\"b\":1},\"uid2\":{\"e\":5}}}" },
    };

    [SqliteTheory]
    [MemberData(nameof(Changes))]
    public async Task A_document_saved_again_after_another_change_is_stored_exactly(string between, string value, string expected)
    {
        const string Document = "{\"a\":1,\"b\":1}";
        await Put("P/uid", Document);

        await Put(between, value);
        await Put("P/uid", Document);

        Assert.Equal(expected, Stored());
    }

    [SqliteFact]
    public async Task A_write_that_throws_after_writing_is_forgotten()
    {
        await Put("P/uid", "{\"a\":1,\"b\":1}");

        await Assert.ThrowsAsync<InvalidOperationException>(() => _tree.WriteAsync([Target("P/uid", "{\"a\":2}")], new ThrowingGuard()));
        await Put("P/uid", "{\"a\":2}");

        Assert.Equal("{\"P\":{\"uid\":{\"a\":2}}}", Stored());
    }

    private Task<bool> Put(string location, string json) => _tree.WriteAsync([Target(location, json)], Unguarded.Instance);

    private static WriteTarget Target(string location, string json)
    {
        Assert.True(DbPath.TryCreate(location.Length == 0 ? [] : location.Split('/'), out var path, out _));
        Assert.True(JsonFlattener.TryFlattenPut(Encoding.UTF8.GetBytes(json), path, out var target, out _));
        return target;
    }

    /// <summary>The whole tree as the file holds it, past every cache.</summary>
    private string Stored()
    {
        using var rows = _tree.ReadRows(DbPath.Root);
        return Encoding.UTF8.GetString(SubtreeAnswer.ToUtf8(rows, int.MaxValue)!);
    }

    public void Dispose()
    {
        _database.Dispose();
        _folder.Dispose();
    }

    /// <summary>Allows the write, then fails after the rows were written.</summary>
    private sealed class ThrowingGuard : IWriteGuard
    {
        public bool Allows(TreeTransaction tree, IReadOnlyList<WriteTarget> targets) => true;

        public void Written(TreeTransaction tree, WriteTarget target) => throw new InvalidOperationException("fault after writing");
    }
}
