using Catscade.Engine.Core;

namespace Catscade.Engine.UI;

/// <summary>
/// The root of an interface tree, covering the virtual screen. Canvases draw after the world
/// (backdrops before it), by sort order (then in the order they were shown); later ones are on top and take clicks first.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>A backdrop: drawn before the world instead of over it (a scene's background picture).</summary>
    public bool DrawBehindWorld { get; set; }

    internal long ShownOrder { get; set; }

    protected internal override void OnEnable() => Runtime.UI.Register(this);

    protected internal override void OnDisable() => Runtime.UI.Unregister(this);
}
