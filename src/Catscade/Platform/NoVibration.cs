namespace Catscade.Platform;

/// <summary>The desktop has no vibration motor; a vibration does nothing.</summary>
public sealed class NoVibration : IVibration
{
    public void Vibrate(int milliseconds)
    {
    }
}
