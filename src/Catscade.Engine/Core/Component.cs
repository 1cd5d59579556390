using System.Collections;
using Catscade.Engine.Content;
using Catscade.Engine.Diagnostics;
using Catscade.Engine.Input;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;
using Catscade.Engine.Tasks;

namespace Catscade.Engine.Core;

/// <summary>
/// A behaviour attached to an object. The engine calls the handlers below on the main thread;
/// see the runtime for their order within a frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public GameRuntime Runtime => GameObject.Runtime;

    public string Name => GameObject.Name;

    /// <summary>A disabled component gets no per-frame handlers; renderers draw nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!GameObject.IsTemplate && !IsDestroyed)
            {
                Runtime.Lifecycle.RefreshEnabled(this);
            }
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && IsLive && GameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool IsLive { get; set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Shown handler ran and no hidden handler since.</summary>
    internal bool Shown { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    protected Timing.Time Time => Runtime.Time;

    protected InputState Input => Runtime.Input;

    protected IRandomSource Random => Runtime.Random;

    protected ILog Log => Runtime.Log;

    protected Resources Resources => Runtime.Resources;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public TaskHandle StartTask(IEnumerator routine) => Runtime.Tasks.Start(GameObject, routine);

    /// <summary>Starts a task whose handle nobody keeps; its handle is reused, so this allocates nothing.</summary>
    public void RunTask(IEnumerator routine) => Runtime.Tasks.Run(GameObject, routine);

    /// <summary>Stops the task of a handle kept for that and starts the routine on the same handle.</summary>
    public TaskHandle RestartTask(TaskHandle? task, IEnumerator routine) => Runtime.Tasks.Restart(task, GameObject, routine);

    public void StopTask(TaskHandle? task) => task?.Stop();

    public void StopAllTasks() => Runtime.Tasks.StopAll(GameObject);

    public GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, GameObject? parent = null) =>
        Runtime.Instantiate(template, position, parent);

    public void Destroy(GameObject target) => Runtime.Destroy(target);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider3D other)
    {
    }

    /// <summary>Called when particles of a particle system on this object enter one of its triggers.</summary>
    protected internal virtual void OnParticleTrigger()
    {
    }
}
