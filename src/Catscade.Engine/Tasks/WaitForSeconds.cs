namespace Catscade.Engine.Tasks;

/// <summary>Yielded by a task: resume once this much game time has passed (never at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
