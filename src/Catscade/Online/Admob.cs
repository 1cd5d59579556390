using Catscade.Engine.Core;

namespace Catscade.Online;

/// <summary>The advertising controller on the hub; switched on by a successful sign-in.</summary>
public sealed class Admob : Component
{
}
