using Catscade.Engine.Core;

namespace Catscade.Game.Items;

/// <summary>Marks a pick-up's kind; a pooled item keeps it between uses.</summary>
public sealed class Item : Component
{
    public ItemState m_ItemState;

    public void SetItemType(ItemState State) => m_ItemState = State;
}
