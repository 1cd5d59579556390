using Catscade.Engine.Core;

namespace Catscade.Engine.Rendering;

/// <summary>Shared drawing settings; changing the main texture changes every user at once.</summary>
public sealed class Material(string name, Texture2D? mainTexture = null) : IAsset
{
    public string Name { get; } = name;

    public Texture2D? MainTexture { get; set; } = mainTexture;
}
