using Catscade.Engine.Core;

namespace Catscade.Online;

/// <summary>The game-services sign-in on the hub.</summary>
public sealed class GoogleManager : Component
{
}
