namespace Catscade.Engine.Core;

/// <summary>
/// Marks shared data (sprites, textures, clips, materials): copies of a template refer to the
/// same asset instead of getting their own.
/// </summary>
public interface IAsset
{
}
