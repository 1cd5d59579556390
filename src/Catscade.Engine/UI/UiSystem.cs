/*
 * Keeps the registered canvases and grids, and turns a frame's input into clicks, focus changes,
 * edits and scrolling. DispatchInput runs the frame in order: grids, hidden controls, pointer
 * events, hover and wheel, typing, then keys for the top form. Pointer lookups walk the canvas
 * trees bottom first through CollectTargets, so the last hit is the topmost. Selected, Hovered and
 * Pressed are the shared state from which controls work out their tint, and clicks from pointer
 * and keyboard both end in Activate.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Input;

namespace Catscade.Engine.UI;

/// <summary>
/// The interface side of a frame: lays out grids, sends the pointer to the topmost control
/// under it (a control acts when pressed and released over it), the keys to the topmost shown
/// form (<see cref="Form"/>), typed text to the focused input, and finds controls by name for scripts.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<GridLayoutGroup> _grids = [];
    /// <summary>
    /// Scratch list shared by HitTest and Scroll; both clear it before and after use, so it keeps
    /// no graphics alive between calls.
    /// </summary>
    private readonly List<Graphic> _hitTargets = [];
    private readonly List<Selectable> _navigable = [];
    /// <summary>
    /// Only grows, so a canvas shown again goes above others of the same sort order.
    /// </summary>
    private long _shownCounter;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The control that has the keyboard: a text field being edited or a control chosen by keys.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The text field being edited, if any.</summary>
    public InputField? Focused => Selected as InputField;

    /// <summary>The control under the pointer.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The control the pointer went down on, until it comes up.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>Shown canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Focus(InputField? field) => Select(field);

    /// <summary>Gives the keyboard to a control (null: to none); a text field that loses it ends its edit.</summary>
    public void Select(Selectable? target)
    {
        // Without this, clicking the field already being edited would end its edit.
        if (Selected == target)
        {
            return;
        }

        // Selected changes before the old field's listeners run, so they see the new selection.
        // The field is also unfocused first, so a listener that hides it does not make its
        // OnDisable clear the new selection.
        var old = Selected;
        Selected = target;
        if (old is InputField oldField)
        {
            oldField.FocusChanged(false);
            oldField.EndEdit();
        }

        if (target is InputField field)
        {
            field.FocusChanged(true);
        }
    }

    /// <summary>The topmost shown form: the last one in tree order on the topmost canvas that has one.</summary>
    public Form? TopForm()
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            Form? found = null;
            FindLastForm(_canvases[i].GameObject, ref found);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The centre of the shown control (or interface object) with this name, if any.</summary>
    public Vector2? FindClickPoint(string objectName)
    {
        // The topmost canvas is searched first, but inside a canvas the first match in tree order
        // wins. Grid cells are where the last layout put them.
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
        // A click handled earlier in the frame may have shown or hidden grid cells, so positions
        // are refreshed before testing.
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

        // Only the topmost picture counts: if no control owns it, the result is null and whatever
        // lies beneath stays blocked.
        var top = _hitTargets[^1];
        _hitTargets.Clear();
        for (var o = top.GameObject; o is not null; o = o.Parent)
        {
            // Climbing from the picture lets a button's icon or label stand for the button. A
            // control that is not interactable is still returned, so callers check that
            // themselves.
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
        // List.Sort is not stable, so ShownOrder must break ties. SortOrder is read only here;
        // changing it on a shown canvas has no effect until some canvas registers.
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
        ForgetHidden();
        var events = input.PointerEvents;
        // Events are replayed in order, so a press and release within one frame still make a
        // click.
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Action == PointerAction.Down)
            {
                PointerDown(events[i].Position);
            }
            else
            {
                PointerUp(events[i].Position);
            }
        }

        // Worked out after the clicks, which may have opened or closed something under the
        // pointer; with no pointer position nothing is hovered.
        Hovered = input.PointerPosition is { } pointer ? HitTest(pointer) : null;
        if (input.ScrollDelta != 0f && input.PointerPosition is { } at)
        {
            Scroll(at, input.ScrollDelta);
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
        }

        // Keys come after typing, so an Enter in the same frame submits text that already includes
        // the last characters.
        DispatchKeys(input);
    }

    private void PointerDown(Vector2 point)
    {
        var target = HitTest(point);
        // Pressing anything but a text field ends the current edit. A pressed field takes the
        // focus only on release, through its OnClick.
        if (target is not InputField)
        {
            Select(null);
        }

        Pressed = target is { Interactable: true } ? target : null;
    }

    private void PointerUp(Vector2 point)
    {
        // Cleared before the click runs, so listeners see no held control. Releasing elsewhere, or
        // over a control disabled meanwhile, does nothing.
        var pressed = Pressed;
        Pressed = null;
        if (pressed is { Interactable: true } && HitTest(point) == pressed)
        {
            Activate(pressed);
        }
    }

    private void DispatchKeys(InputState input)
    {
        // Remembered before Enter drops the focus, so the rest of this frame's keys are still read
        // as typed in a field.
        var editing = Focused is not null;
        if (input.GetKeyDown(Key.Enter) && editing)
        {
            // Enter ends the edit, then (in a form) submits it.
            Select(null);
        }

        // The tree search for a form runs only when a relevant key went down. With no form shown,
        // the keys stay unconsumed.
        if (!AnyKey(input, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Space, Key.Escape) || TopForm() is not { } form)
        {
            return;
        }

        if (Take(input, Key.Tab))
        {
            MoveFocus(form, input.ShiftHeld ? -1 : 1);
        }

        // In a text field Left and Right belong to the text, and Space is a character.
        if (Take(input, Key.Up) || (!editing && Take(input, Key.Left)))
        {
            MoveFocus(form, -1);
        }

        if (Take(input, Key.Down) || (!editing && Take(input, Key.Right)))
        {
            MoveFocus(form, 1);
        }

        if (Take(input, Key.Enter) || (!editing && Take(input, Key.Space)))
        {
            // A control left selected outside this form is ignored, and Enter falls through to the
            // submit button.
            if (Selected is { Interactable: true } chosen and not InputField && IsInside(chosen.GameObject, form.GameObject))
            {
                Activate(chosen);
            }
            else if (form.SubmitButton is { IsActiveAndEnabled: true, Interactable: true } submit)
            {
                Activate(submit);
            }
        }

        // The order matters: Escape is left alone for a form that is not modal, but a modal one
        // consumes it even when its cancel button is hidden.
        if (form.Modal && Take(input, Key.Escape) && form.CancelButton is { IsActiveAndEnabled: true, Interactable: true } cancel)
        {
            Activate(cancel);
        }
    }

    private static bool AnyKey(InputState input, params ReadOnlySpan<Key> keys)
    {
        foreach (var key in keys)
        {
            if (input.GetKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Take(InputState input, Key key)
    {
        if (!input.GetKeyDown(key))
        {
            return false;
        }

        input.ConsumeKey(key);
        return true;
    }

    private void MoveFocus(Form form, int step)
    {
        _navigable.Clear();
        CollectNavigable(form.GameObject, _navigable);
        if (_navigable.Count > 0)
        {
            var at = Selected is null ? -1 : _navigable.IndexOf(Selected);
            // Adding the count keeps the remainder from going negative: with 3 controls, stepping
            // back from 0 gives (0 - 1 + 3) % 3 = 2.
            var next = at < 0 ? FirstMove(form, step) : (at + step + _navigable.Count) % _navigable.Count;
            Select(_navigable[next]);
        }

        _navigable.Clear();
    }

    /// <summary>
    /// Where the first move goes when nothing has the keys: the main button already answers Enter,
    /// so the first Tab passes over it to the next control, as a dialog's default button does.
    /// </summary>
    private int FirstMove(Form form, int step)
    {
        var first = step > 0 ? 0 : _navigable.Count - 1;
        // With the submit button first of three, Tab starts at 1. A lone submit button is still
        // chosen, which keeps the index in range.
        return _navigable.Count > 1 && _navigable[first] == form.SubmitButton ? first + step : first;
    }

    private void Activate(Selectable target)
    {
        // A listener that throws is logged here, so the rest of the frame's input still runs.
        try
        {
            target.OnClick();
        }
        catch (Exception e)
        {
            _runtime.Log.LogError($"Click on {target.GameObject.Name} failed: {e}");
        }
    }

    private void ForgetHidden()
    {
        if (Selected is { IsActiveAndEnabled: false })
        {
            Select(null);
        }

        if (Pressed is { IsActiveAndEnabled: false })
        {
            Pressed = null;
        }
    }

    private static bool IsInside(GameObject obj, GameObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }

        return false;
    }

    private static void FindLastForm(GameObject obj, ref Form? found)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.GetComponent<Form>() is { IsActiveAndEnabled: true } form)
        {
            // Overwritten by later finds, so a nested form beats the one around it and a later
            // sibling beats an earlier one.
            found = form;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            FindLastForm(children[i], ref found);
        }
    }

    private static void CollectNavigable(GameObject obj, List<Selectable> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true, Interactable: true } s)
        {
            into.Add(s);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectNavigable(children[i], into);
        }
    }

    private void Scroll(Vector2 point, float delta)
    {
        _hitTargets.Clear();
        foreach (var canvas in _canvases)
        {
            CollectTargets(canvas.GameObject, point, _hitTargets);
        }

        // Unlike HitTest, this goes on to lower pictures when the top one has no scroll view above
        // it.
        for (var i = _hitTargets.Count - 1; i >= 0; i--)
        {
            for (var o = _hitTargets[i].GameObject; o is not null; o = o.Parent)
            {
                if (o.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll)
                {
                    // A positive delta moves towards the top: a delta of 1 takes an offset of 300
                    // to 180. ScrollBy clamps the ends.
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
        // A scroll view clips its content, so a point outside it skips the whole subtree,
        // including rows scrolled out of sight.
        if (rect is not null && obj.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } && !rect.ScreenRect.Contains(point))
        {
            return;
        }

        if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true } g && rect is not null && rect.ScreenRect.Contains(point))
        {
            into.Add(g);
        }

        // Children are tested even when the point misses this object's rectangle, since they may
        // reach beyond it.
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

        // A match without a rectangle is passed over, and the search goes on into its children.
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
