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

    public GameObject? p_ItemPrefab;
    public StairsManager? p_StairsManager;
    public Queue<GameObject> Items = new();
    public int ItemQuantity;

    public void Init(StairsManager stairsManager, GameObject? itemPrefab, int itemQuantity)
    {
        p_StairsManager = stairsManager;
        p_ItemPrefab = itemPrefab;
        ItemQuantity = itemQuantity;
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

    public IEnumerator SetActiveItem(Vector3 targetposition, ItemState itemtype)
    {
        if (Items.Count == 0)
        {
            MakeItem();
        }

        if (!Items.TryDequeue(out var item))
        {
            yield break;
        }

        item.SetActive(true);
        var height = p_StairsManager?.stairsHeight ?? 0.5f;
        item.Transform.Position = targetposition + new Vector3(0f, (height * 0.5f) + 1.3f, 0f);
        yield return null;
        item.GetComponentInChildren<Item>(includeInactive: true)?.SetItemType(itemtype);
    }
}
