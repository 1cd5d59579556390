using Catscade.Engine.Audio;
using Catscade.Engine.Content.Codecs;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Content;

/// <summary>
/// Resources by path ("Stair/Stair7"): a PNG or WAV file under the assets folder when one is
/// there, otherwise whatever the registered procedural providers make for that path. Results
/// are cached, so every caller shares one sprite or clip per path. Silent, every clip is one of
/// no samples, and nothing is synthesised or read for it.
/// </summary>
public sealed class Resources
{
    private readonly string? _assets;
    private readonly ILog _log;
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);
    private readonly List<Func<string, object?>> _providers = [];
    private readonly Dictionary<string, MadeAhead> _making = new(StringComparer.Ordinal);
    private Task _lastMade = Task.CompletedTask;
    private readonly bool _silent;

    internal Resources(string? assetsDirectory, ILog log, bool silent = false)
    {
        _assets = assetsDirectory;
        _log = log;
        _silent = silent;
    }

    /// <summary>Adds a maker of resources by path; the first provider with an answer wins.</summary>
    public void AddProvider(Func<string, object?> provider) => _providers.Add(provider);

    /// <summary>Whether the path was loaded already (found or not), so a load of it makes nothing.</summary>
    public bool IsLoaded(string path) => _cache.ContainsKey(path);

    /// <summary>
    /// Starts making a resource on a worker, ahead of its first load, so that load takes it ready
    /// made instead of spending a frame on it; one at a time, in the order asked, so the worker
    /// takes one processor from the frame at most. Only for pictures and sounds: their makers
    /// draw or synthesise alone, while a maker that builds objects (a template) must run on the
    /// main thread. Nothing happens for a path loaded or asked for already.
    /// </summary>
    public void Prepare<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_cache.ContainsKey(path) || _making.ContainsKey(path))
        {
            return;
        }

        var ahead = new MadeAhead();
        ahead.Making = _lastMade.ContinueWith(_ => ahead.Claim() ? Make<T>(path) : null, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        _making[path] = ahead;
        _lastMade = ahead.Making;
    }

    /// <summary>False while a resource asked for ahead is still being made, so loading it now would wait for it.</summary>
    public bool IsReady(string path) => !_making.TryGetValue(path, out var ahead) || ahead.Making.IsCompleted;

    /// <summary>Resources asked for ahead and not loaded yet, made or still to make.</summary>
    public int Waiting => _making.Count;

    /// <summary>
    /// How many loads have made their resource themselves (or looked for it in vain) rather than
    /// taking it from the cache or the worker: the making a frame has paid for.
    /// </summary>
    public int MadeByLoads { get; private set; }

    public T? Load<T>(string path) where T : class
    {
        if (!_cache.TryGetValue(path, out var found))
        {
            // Made ahead: handed over here, on the main thread. A load that comes before the worker
            // has begun it makes it here; one that comes while the worker makes it waits for the
            // rest of it. A maker's failure surfaces as if it had run here.
            if (_making.Remove(path, out var ahead) && !ahead.Claim())
            {
                found = ahead.Making.GetAwaiter().GetResult();
            }
            else
            {
                MadeByLoads++;
                found = Make<T>(path);
            }

            _cache[path] = found;
        }

        return found as T;
    }

    private object? Make<T>(string path) => _silent && typeof(T) == typeof(AudioClip)
        ? new AudioClip(Path.GetFileName(path), [])
        : LoadFile<T>(path) ?? Provide(path);

    private object? Provide(string path)
    {
        foreach (var provider in _providers)
        {
            if (provider(path) is { } made)
            {
                return made;
            }
        }

        return null;
    }

    private object? LoadFile<T>(string path)
    {
        if (_assets is null || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return null;
        }

        try
        {
            if (typeof(T) == typeof(Sprite) || typeof(T) == typeof(Texture2D))
            {
                var file = Path.Combine(_assets, path + ".png");
                if (!File.Exists(file))
                {
                    return null;
                }

                var texture = PngCodec.Decode(File.ReadAllBytes(file), path);
                return typeof(T) == typeof(Sprite) ? new Sprite(texture, name: Path.GetFileName(path)) : texture;
            }

            if (typeof(T) == typeof(AudioClip))
            {
                var file = Path.Combine(_assets, path + ".wav");
                return File.Exists(file) ? WavCodec.Decode(File.ReadAllBytes(file), Path.GetFileName(path)) : null;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.LogError($"Resource file for {path} could not be read: {e.Message}");
        }

        return null;
    }
}
