namespace Catscade.Platform;

/// <summary>The phone's vibration for a number of milliseconds.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}
