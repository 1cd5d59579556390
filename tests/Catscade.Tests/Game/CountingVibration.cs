/*
 * Records the requested durations in call order instead of vibrating.
 */
using Catscade.Platform;

namespace Catscade.Tests.Game;

public sealed class CountingVibration : IVibration
{
    public List<int> Requests { get; } = [];

    public void Vibrate(int milliseconds) => Requests.Add(milliseconds);
}
