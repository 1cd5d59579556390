using Catscade.Engine.Core;

namespace Catscade.Engine.UI;

/// <summary>
/// The root of an interface tree, covering the virtual screen. Canvases draw after the world,
/// by sort order (then in the order they were shown); later ones are on top and take clicks first.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    internal long ShownOrder { get; set; }

    protected internal override void OnEnable() => Runtime.UI.Register(this);

    protected internal override void OnDisable() => Runtime.UI.Unregister(this);
}
