using System.Collections;
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Game.Field;

namespace Catscade.Game.Items;

/// <summary>The pool of pick-ups: batches of hidden items, one placed above a stair on request.</summary>
public sealed class ItemManager : Component
{
    private static readonly Vector3 MadeAt = new(1f, 1f, 1f);
    private static readonly Vector3 ItemScale = new(20f, 20f, 20f);

    /// <summary>Placements made with the pool: a coin's takes two steps, and a busy step places a few.</summary>
    private const int PlacementsAhead = 4;

    public GameObject? p_ItemPrefab;
    public StairsManager? p_StairsManager;
    public Queue<GameObject> Items = new();
    public int ItemQuantity;

    private readonly Stack<ItemPlacement> _freePlacements = new();

    public void Init(StairsManager stairsManager, GameObject? itemPrefab, int itemQuantity)
    {
        p_StairsManager = stairsManager;
        p_ItemPrefab = itemPrefab;
        ItemQuantity = itemQuantity;
        for (var i = _freePlacements.Count; i < PlacementsAhead; i++)
        {
            _freePlacements.Push(new ItemPlacement(this));
        }

        MakeItem();
    }

    public void MakeItem()
    {
        if (p_ItemPrefab is null)
        {
            return;
        }

        for (var i = 0; i < ItemQuantity; i++)
        {
            var item = Instantiate(p_ItemPrefab, MadeAt, GameObject);
            item.Transform.LocalRotation = 0f;
            item.Transform.LocalScale = ItemScale;
            item.SetActive(false);
            Items.Enqueue(item);
        }
    }

    public void ReturnTong(GameObject item)
    {
        item.SetActive(false);
        Items.Enqueue(item);
    }

    public void SetItem(Vector3 targetposition, ItemState itemtype) => RunTask(SetActiveItem(targetposition, itemtype));

    /// <summary>The task that places one item: shown above the stair now, given its kind a frame later.</summary>
    public IEnumerator SetActiveItem(Vector3 targetposition, ItemState itemtype) =>
        (_freePlacements.TryPop(out var free) ? free : new ItemPlacement(this)).Start(targetposition, itemtype);

    /// <summary>Takes an item from the pool, growing it when empty, and shows it above the stair at <paramref name="targetposition"/>.</summary>
    internal GameObject? ShowItem(Vector3 targetposition)
    {
        if (Items.Count == 0)
        {
            MakeItem();
        }

        if (!Items.TryDequeue(out var item))
        {
            return null;
        }

        item.SetActive(true);
        var height = p_StairsManager?.stairsHeight ?? 0.5f;
        item.Transform.Position = targetposition + new Vector3(0f, (height * 0.5f) + 1.3f, 0f);
        return item;
    }

    internal void Release(ItemPlacement placement) => _freePlacements.Push(placement);
}
