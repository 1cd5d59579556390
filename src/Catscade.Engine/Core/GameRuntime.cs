using System.Numerics;
using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Input;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tasks;
using Catscade.Engine.Timing;
using Catscade.Engine.UI;

namespace Catscade.Engine.Core;

/// <summary>
/// One running game: its objects, clock, input, scenes and services. A host drives it one logic
/// step of <see cref="Timing.Time.StepSeconds"/> at a time: <see cref="StepLogic"/>, drawing when
/// the step is the last before a drawn frame, then <see cref="EndFrame"/>.
/// </summary>
public sealed class GameRuntime
{
    /// <summary>The virtual portrait screen every layout and camera is written for.</summary>
    public static readonly Vector2 ScreenSize = new(1080f, 1920f);

    private readonly List<GameObject> _roots = [];
    private readonly List<GameObject> _pendingDestroy = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private readonly List<GameObject> _destroyNow = [];
    private readonly SceneRenderer _renderer;
    private readonly HashSet<object> _realTimeHolders = [];

    // Made once: a lambda that reads the log would be a new delegate every frame.
    private readonly Action<Exception> _reportCallbackFailure;
    private long _nextId;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        CodeWarmUp.Start();
        Log = options.Log ?? new ConsoleLog();
        Random = options.Random ?? new SeededRandom(options.Seed);
        CosmeticRandom = new SeededRandom(unchecked(options.Seed * 31 + 7));
        Settings = options.Settings ?? SettingsStore.InMemory();
        Audio = options.Audio ?? new SilentAudioDevice();
        SystemLanguage = options.SystemLanguage;
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskRunner(this);
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
        UI = new UiSystem(this);
        Resources = new Resources(options.AssetsDirectory, Log, options.Silent);
        _renderer = new SceneRenderer(this);
        _reportCallbackFailure = e => Log.LogError($"Main-thread callback failed: {e}");
    }

    public Time Time { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>Gameplay randomness: replays from the seed.</summary>
    public IRandomSource Random { get; }

    /// <summary>Purely cosmetic noise (particles), kept apart so that it never shifts gameplay.</summary>
    public IRandomSource CosmeticRandom { get; }

    public ILog Log { get; }

    public SettingsStore Settings { get; }

    public Resources Resources { get; }

    public IAudioDevice Audio { get; }

    public SceneManager Scenes { get; }

    public MainThreadQueue MainThread { get; } = new();

    public TaskRunner Tasks { get; }

    public Physics2D Physics { get; }

    public UiSystem UI { get; }

    /// <summary>The system language as a culture name ("ko", "en").</summary>
    public string SystemLanguage { get; set; }

    /// <summary>
    /// True while some part of the game waits on the outside world (a server starting, a sign-in):
    /// hosts that run faster than real time (headless) then pace their frames to real time, so that
    /// waiting does not burn through a frame budget in a blink.
    /// </summary>
    public bool PaceToRealTime => _realTimeHolders.Count > 0;

    /// <summary>Holds (or lets go of) real-time pacing for one waiter; the pacing lasts while anyone holds it.</summary>
    public void HoldRealTime(object holder, bool hold)
    {
        if (hold)
        {
            _realTimeHolders.Add(holder);
        }
        else
        {
            _realTimeHolders.Remove(holder);
        }
    }

    /// <summary>Set by the game to end the application; the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    internal Lifecycle Lifecycle { get; }

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name, isTemplate: false);
        if (parent is null)
        {
            _roots.Add(obj);
        }
        else
        {
            parent.AttachChildSilently(obj);
        }

        Lifecycle.ObjectCreated(obj);
        return obj;
    }

    /// <summary>A template lives outside the scene; Instantiate copies it in.</summary>
    public GameObject CreateTemplate(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name, isTemplate: true);
        parent?.AttachChildSilently(obj);
        return obj;
    }

    /// <summary>
    /// Copies an object tree into the scene at a world position. The copy's waking and shown
    /// handlers run inside this call (after the scene build, when called from a builder).
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector3 position, GameObject? parent = null)
    {
        var created = new List<GameObject>();
        var copy = ObjectCloner.Clone(this, template, created);
        if (parent is null)
        {
            _roots.Add(copy);
        }
        else
        {
            parent.AttachChildSilently(copy);
        }

        copy.Transform.Position = position;
        if (Lifecycle.Deferred)
        {
            foreach (var obj in created)
            {
                Lifecycle.ObjectCreated(obj);
            }
        }
        else if (copy.ActiveInHierarchy)
        {
            Lifecycle.ActivationChanged(copy, nowActive: true);
        }

        return copy;
    }

    public GameObject Instantiate(GameObject template, GameObject parent) =>
        Instantiate(template, parent.Transform.TransformPoint(template.Transform.LocalPosition), parent);

    /// <summary>Marks an object (and its subtree) for removal after this frame's updates.</summary>
    public void Destroy(GameObject target)
    {
        if (!target.IsDestroyed && !_pendingDestroy.Contains(target))
        {
            _pendingDestroy.Add(target);
        }
    }

    public void Destroy(Component target)
    {
        if (!target.IsDestroyed)
        {
            _pendingComponentDestroy.Add(target);
        }
    }

    /// <summary>Keeps a root object (with its subtree) alive through scene loads.</summary>
    public void KeepAcrossLoads(GameObject target)
    {
        var root = target;
        while (root.Parent is { } p)
        {
            root = p;
        }

        root.KeepAcrossLoads = true;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Destroys every object, kept ones included, so their destroyed handlers run before exit.</summary>
    public void Shutdown()
    {
        Scenes.IsUnloading = true;
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root);
        }

        _pendingDestroy.Clear();
        Scenes.IsUnloading = false;
    }

    /// <summary>Loads the first scene at once, before the first frame.</summary>
    public void Boot(string sceneName) => Scenes.LoadNow(sceneName);

    /// <summary>Everything of a logic step before drawing, in the engine's fixed order.</summary>
    public void StepLogic()
    {
        Time.BeginStep();
        UI.DispatchInput();
        MainThread.Drain(_reportCallbackFailure);
        Lifecycle.RunStarts();
        if (Time.AppliedTimeScale > 0f)
        {
            Physics.Step(Time.DeltaTime);
        }

        Lifecycle.RunUpdates();
        Tasks.ResumeAll();
        Lifecycle.RunLateUpdates();
        ProcessDestroys();
    }

    /// <summary>Fills the draw list with the world, then the interface.</summary>
    public void Draw(DrawList list) => _renderer.Build(list);

    /// <summary>
    /// Asks the host to have the texture on the graphics card by the next frame without drawing
    /// it (see <see cref="DrawList.Ahead"/>); asked again each frame, it stays there however long
    /// it goes undrawn.
    /// </summary>
    public void UploadAhead(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _renderer.UploadAhead(texture);
    }

    /// <summary>The step's end: forget the step's input, then load a scene if one was asked for.</summary>
    public void EndFrame()
    {
        Input.EndFrame();
        Scenes.LoadPending();
    }

    /// <summary>One whole step, drawn into the list when one is given.</summary>
    public void Frame(DrawList? list = null)
    {
        StepLogic();
        if (list is not null)
        {
            list.Clear();
            Draw(list);
        }

        EndFrame();
    }

    /// <summary>Every shown object of the scene with this name, depth first.</summary>
    public GameObject? Find(string name, bool includeHidden = false)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            if (FindIn(_roots[i], name, includeHidden) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    internal long NextObjectId() => _nextId++;

    internal void AddRoot(GameObject obj)
    {
        if (!obj.IsTemplate)
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal void DestroyAllExceptKept()
    {
        _destroyNow.Clear();
        foreach (var root in _roots)
        {
            if (!root.KeepAcrossLoads)
            {
                _destroyNow.Add(root);
            }
        }

        foreach (var root in _destroyNow)
        {
            DestroyNow(root);
        }

        _destroyNow.Clear();
    }

    private static GameObject? FindIn(GameObject obj, string name, bool includeHidden)
    {
        if (!includeHidden && !obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Children)
        {
            if (FindIn(child, name, includeHidden) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void ProcessDestroys()
    {
        if (_pendingComponentDestroy.Count > 0)
        {
            foreach (var c in _pendingComponentDestroy)
            {
                if (!c.IsDestroyed)
                {
                    Lifecycle.Destroyed(c);
                    c.GameObject.RemoveComponent(c);
                }
            }

            _pendingComponentDestroy.Clear();
        }

        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        // Handlers may destroy more; those go in the same pass.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            DestroyNow(_pendingDestroy[i]);
        }

        _pendingDestroy.Clear();
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj.ActiveInHierarchy)
        {
            Lifecycle.ActivationChanged(obj, nowActive: false);
        }

        MarkDestroyed(obj);
        obj.Detach();
    }

    private void MarkDestroyed(GameObject obj)
    {
        foreach (var child in obj.Children)
        {
            MarkDestroyed(child);
        }

        Tasks.StopAll(obj);
        foreach (var c in obj.Components)
        {
            Lifecycle.Destroyed(c);
        }

        obj.IsDestroyed = true;
    }
}
