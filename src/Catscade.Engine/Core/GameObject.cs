using System.Numerics;

namespace Catscade.Engine.Core;

/// <summary>
/// A node of the scene tree: a name, a tag, an own active flag, a transform and components.
/// Created through the runtime (<see cref="GameRuntime.CreateObject"/>) or as a template.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];

    internal GameObject(GameRuntime runtime, string name, bool isTemplate)
    {
        Runtime = runtime;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        Id = runtime.NextObjectId();
    }

    public GameRuntime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Templates live outside the scene: no handlers, not drawn, copied by Instantiate.</summary>
    public bool IsTemplate { get; }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => ActiveSelf && (Parent is null || Parent.ActiveInHierarchy) && !IsTemplate;

    public bool KeepAcrossLoads { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Creation order, which is also the draw order among equals.</summary>
    internal long Id { get; }

    internal List<Tasks.TaskHandle>? Tasks { get; set; }

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        var was = ActiveInHierarchy;
        ActiveSelf = value;
        if (was != ActiveInHierarchy)
        {
            Runtime.Lifecycle.ActivationChanged(this, !was);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.GameObject = this;
        _components.Add(component);
        if (!IsTemplate)
        {
            Runtime.Lifecycle.ComponentAdded(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Depth-first, this object first; hidden objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in _children)
        {
            child.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>The first object of this subtree (this one included) with the given name.</summary>
    public GameObject? Find(string name)
    {
        if (Name == name)
        {
            return this;
        }

        foreach (var child in _children)
        {
            if (child.Find(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public GameObject? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>Moves this object under a new parent (or to the root), keeping its local values.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        var was = ActiveInHierarchy;
        Detach();
        Parent = parent;
        if (parent is null)
        {
            Runtime.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        if (!IsTemplate && was != ActiveInHierarchy)
        {
            Runtime.Lifecycle.ActivationChanged(this, !was);
        }
    }

    public void SetParentKeepWorld(GameObject? parent)
    {
        var world = Transform.Position;
        SetParent(parent);
        Transform.Position = world;
    }

    public override string ToString() => Name;

    internal void Detach()
    {
        if (Parent is { } p)
        {
            p._children.Remove(this);
        }
        else
        {
            Runtime.RemoveRoot(this);
        }

        Parent = null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void AttachComponentSilently(Component c)
    {
        c.IsLive = true;
        _components.Add(c);
    }

    internal void SetActiveSilently(bool value) => ActiveSelf = value;

    internal void AttachChildSilently(GameObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal Vector3 WorldPosition => Transform.Position;
}
