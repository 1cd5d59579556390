using System.Text.Json;
using System.Text.Json.Nodes;

namespace Catscade.Engine.Content;

/// <summary>
/// Stored settings: integers and strings by key (missing: 0 and ""). Kept in one JSON file,
/// rewritten on every change (a value set again as it was is none) through a temporary file and
/// a rename, so that a crash never leaves half a file behind.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    private SettingsStore(string? path) => _path = path;

    public string? FilePath => _path;

    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens (or starts) the settings file at this path; an unreadable file starts empty.</summary>
    public static SettingsStore Open(string path, Action<string>? onError = null)
    {
        var store = new SettingsStore(path);
        store.Load(onError);
        return store;
    }

    /// <summary>The user's config folder for this game: XDG_CONFIG_HOME or ~/.config on Linux, AppData elsewhere.</summary>
    public static string DefaultDirectory(string appName) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), appName);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : fallback;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    /// <summary>A value the same as the stored one writes nothing: scenes apply their settings again as they load.</summary>
    private void Set(string key, JsonNode value)
    {
        if (_values.TryGetValue(key, out var stored) && JsonNode.DeepEquals(stored, value))
        {
            return;
        }

        _values[key] = value;
        Save();
    }

    private void Load(Action<string>? onError)
    {
        if (_path is null || !File.Exists(_path))
        {
            return;
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject obj)
            {
                // Valid JSON that is not an object of keys is as unreadable to us as broken JSON.
                onError?.Invoke($"Settings file {_path} is not an object of keys and starts empty");
                return;
            }

            foreach (var (k, v) in obj)
            {
                _values[k] = v?.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            onError?.Invoke($"Settings file {_path} could not be read and starts empty: {e.Message}");
        }
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }

        var obj = new JsonObject();
        foreach (var (k, v) in _values)
        {
            obj[k] = v?.DeepClone();
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        var temp = _path + ".tmp";
        File.WriteAllText(temp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, _path, overwrite: true);
    }
}
