using Catscade.Engine.Mathematics;

namespace Catscade.Art.Skins;

/// <summary>One stair skin: a pale base colour, a surface and a topping.</summary>
public sealed record StairStyle(Color Base, StairPattern Pattern, StairTop Top = StairTop.None);
