using System.Collections;
using System.Numerics;

namespace Catscade.Game.Items;

/// <summary>
/// The item manager's placement task as a reusable object: the first step shows a pooled item
/// above the stair, the next frame's step gives it its kind. It goes back to its manager's free
/// list when it ends, so placing a coin makes no new task object; a stopped one is simply dropped.
/// </summary>
internal sealed class ItemPlacement(ItemManager manager) : IEnumerator
{
    private Vector3 _target;
    private ItemState _type;
    private Engine.Core.GameObject? _item;
    private int _state;

    public object? Current => null;

    public ItemPlacement Start(Vector3 target, ItemState type)
    {
        (_target, _type, _item, _state) = (target, type, null, 0);
        return this;
    }

    public bool MoveNext()
    {
        switch (_state++)
        {
            case 0:
                _item = manager.ShowItem(_target);
                if (_item is null)
                {
                    return End();
                }

                return true;
            case 1:
                _item!.GetComponentInChildren<Item>(includeInactive: true)?.SetItemType(_type);
                return End();
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    private bool End()
    {
        _item = null;
        manager.Release(this);
        return false;
    }
}
