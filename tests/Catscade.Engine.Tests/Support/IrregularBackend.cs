using Catscade.Engine.Hosting;
using Catscade.Engine.Input;
using Catscade.Engine.Rendering;

namespace Catscade.Engine.Tests.Support;

/// <summary>
/// A platform with an uneven clock: its frames last the given real seconds in turn (the last one
/// repeats), and at chosen frames (the first is 1) it delivers the input a test hands it.
/// </summary>
public sealed class IrregularBackend(IReadOnlyList<float> deltas) : IHostBackend
{
    private readonly Dictionary<int, Action<InputState>> _deliveries = [];
    private int _frame;

    public bool CloseRequested => false;

    /// <summary>What the platform adds to the input when it polls frame <paramref name="frame"/>.</summary>
    public IrregularBackend At(int frame, Action<InputState> deliver)
    {
        _deliveries[frame] = deliver;
        return this;
    }

    public float NextFrameDelta() => deltas[Math.Min(_frame++, deltas.Count - 1)];

    public void PollInput(InputState input)
    {
        if (_deliveries.TryGetValue(_frame, out var deliver))
        {
            deliver(input);
        }
    }

    public void Render(DrawList list)
    {
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
