/*
 * Checks SettingsStore by what it returns and by the file it leaves on disk. There is no save
 * call: each change must reach the file by itself, so tests open a second store on the same path
 * to see what was written. Dispose removes the directory after each test case.
 */
using Catscade.Engine.Content;

namespace Catscade.Engine.Tests.Content;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two share a directory. It is only
    /// named here; the store's first write has to create it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"catscade-settings-{Guid.NewGuid():N}");

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // A test that only reads leaves no directory, and Directory.Delete would throw on a
        // missing one.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Missing_keys_read_as_0_and_empty_in_memory_and_on_disk()
    {
        foreach (var store in new[] { SettingsStore.InMemory(), SettingsStore.Open(FilePath) })
        {
            Assert.Equal(0, store.GetInt("Coin"));
            Assert.Equal("", store.GetString("Nickname"));
            Assert.False(store.HasKey("Coin"));
        }

        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Values_survive_reopening_the_file()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetInt("Coin", 1250);
        store.SetInt("Coin", -3);
        store.SetInt("Best", int.MaxValue);
        // Quotes, a line break, a backslash and non-ASCII letters must all survive the file's
        // escaping.
        store.SetString("Nickname", "고양이 \"cat\"\n\\");
        store.SetString("Gone", "x");
        store.DeleteKey("Gone");

        var again = SettingsStore.Open(FilePath);
        Assert.Equal(-3, again.GetInt("Coin"));
        Assert.Equal(int.MaxValue, again.GetInt("Best"));
        Assert.Equal("고양이 \"cat\"\n\\", again.GetString("Nickname"));
        Assert.False(again.HasKey("Gone"));
    }

    [Fact]
    public void Writes_leave_only_the_settings_file_behind()
    {
        var store = SettingsStore.Open(FilePath);
        for (var i = 0; i < 20; i++)
        {
            store.SetInt("Count", i);
        }

        // Any temporary or backup file left by one of the 20 writes would show up in this list.
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Setting_a_value_as_it_was_writes_nothing_and_a_change_writes_again()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetInt("BGM_SOUND", 0);
        store.SetString("Nickname", "cat");
        // Serves as a marker: any write by the store would replace this text.
        File.WriteAllText(FilePath, "written by someone else");

        store.SetInt("BGM_SOUND", 0);
        store.SetString("Nickname", "cat");
        Assert.Equal("written by someone else", File.ReadAllText(FilePath));

        store.SetInt("BGM_SOUND", 1);
        var again = SettingsStore.Open(FilePath);
        // The nickname returns although the file had lost it, so a write puts out all values held
        // in memory, not just the changed one.
        Assert.Equal((1, "cat"), (again.GetInt("BGM_SOUND"), again.GetString("Nickname")));
    }

    [Theory]
    [InlineData("{ \"Coin\": 12,")]
    [InlineData("not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("null")]
    public void A_corrupt_file_starts_empty_with_one_error_line_and_the_next_write_repairs_it(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var errors = new List<string>();

        var store = SettingsStore.Open(FilePath, errors.Add);

        Assert.Single(errors);
        Assert.Equal(0, store.GetInt("Coin"));
        store.SetInt("Coin", 5);
        Assert.Equal(5, SettingsStore.Open(FilePath, errors.Add).GetInt("Coin"));
        // Still one error after the reopening, so the write of 5 left a readable file.
        Assert.Single(errors);
    }
}
