using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Engine.Mathematics;

namespace Catscade.Engine.UI;

/// <summary>
/// The interface side of a frame: lays out grids, sends clicks to the topmost control under
/// the pointer, typed text to the focused input, and finds controls by name for scripts.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<GridLayoutGroup> _grids = [];
    private readonly List<Graphic> _hitTargets = [];
    private long _shownCounter;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    public InputField? Focused { get; private set; }

    /// <summary>Shown canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Focus(InputField? field)
    {
        if (Focused == field)
        {
            return;
        }

        var old = Focused;
        Focused = field;
        if (old is not null)
        {
            old.FocusChanged(false);
            old.EndEdit();
        }

        field?.FocusChanged(true);
    }

    /// <summary>The centre of the shown control (or interface object) with this name, if any.</summary>
    public Vector2? FindClickPoint(string objectName)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            if (FindShown(_canvases[i].GameObject, objectName) is { } rect)
            {
                return rect.ScreenRect.Center;
            }
        }

        return null;
    }

    /// <summary>The shown selectable under a point, after blocking pictures on top are considered.</summary>
    public Selectable? HitTest(Vector2 point)
    {
        Layout();
        _hitTargets.Clear();
        foreach (var canvas in _canvases)
        {
            CollectTargets(canvas.GameObject, point, _hitTargets);
        }

        if (_hitTargets.Count == 0)
        {
            return null;
        }

        var top = _hitTargets[^1];
        _hitTargets.Clear();
        for (var o = top.GameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s)
            {
                return s;
            }
        }

        return null;
    }

    internal void Register(Canvas canvas)
    {
        canvas.ShownOrder = _shownCounter++;
        _canvases.Add(canvas);
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.ShownOrder.CompareTo(b.ShownOrder));
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(GridLayoutGroup grid) => _grids.Add(grid);

    internal void Unregister(GridLayoutGroup grid) => _grids.Remove(grid);

    internal void Layout()
    {
        for (var i = 0; i < _grids.Count; i++)
        {
            _grids[i].Layout();
        }
    }

    internal void DispatchInput()
    {
        var input = _runtime.Input;
        Layout();
        var clicks = input.Clicks;
        for (var i = 0; i < clicks.Count; i++)
        {
            Click(clicks[i]);
        }

        if (input.ScrollDelta != 0f && input.PointerPosition is { } pointer)
        {
            Scroll(pointer, input.ScrollDelta);
        }

        if (Focused is { IsActiveAndEnabled: true } field)
        {
            if (input.HasTypedText)
            {
                field.Receive(input.TypedText);
            }

            if (input.GetKeyDown(Key.Backspace))
            {
                field.Receive("\b");
            }

            if (input.GetKeyDown(Key.Enter))
            {
                Focus(null);
            }
        }
    }

    private void Click(Vector2 point)
    {
        var target = HitTest(point);
        if (target is not InputField)
        {
            Focus(null);
        }

        if (target is { Interactable: true })
        {
            try
            {
                target.OnClick();
            }
            catch (Exception e)
            {
                _runtime.Log.LogError($"Click on {target.GameObject.Name} failed: {e}");
            }
        }
    }

    private void Scroll(Vector2 point, float delta)
    {
        _hitTargets.Clear();
        foreach (var canvas in _canvases)
        {
            CollectTargets(canvas.GameObject, point, _hitTargets);
        }

        for (var i = _hitTargets.Count - 1; i >= 0; i--)
        {
            for (var o = _hitTargets[i].GameObject; o is not null; o = o.Parent)
            {
                if (o.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll)
                {
                    scroll.ScrollBy(-delta * 120f);
                    _hitTargets.Clear();
                    return;
                }
            }
        }

        _hitTargets.Clear();
    }

    private static void CollectTargets(GameObject obj, Vector2 point, List<Graphic> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rect = obj.GetComponent<RectTransform>();
        if (rect is not null && obj.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } && !rect.ScreenRect.Contains(point))
        {
            return;
        }

        if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true } g && rect is not null && rect.ScreenRect.Contains(point))
        {
            into.Add(g);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectTargets(children[i], point, into);
        }
    }

    private static RectTransform? FindShown(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name && obj.GetComponent<RectTransform>() is { } rect)
        {
            return rect;
        }

        foreach (var child in obj.Children)
        {
            if (FindShown(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
