using System.Globalization;

namespace Catscade.Game.Score;

/// <summary>
/// Label texts that recur from step to step ("+3", "Good\n4"), made once and kept, so a step
/// does not build the same string again. Numbers past the table are built each time.
/// </summary>
internal sealed class LabelCache(string prefix, int size = 256)
{
    private readonly string?[] _texts = new string?[size];

    public string For(int number)
    {
        if (number < 0 || number >= _texts.Length)
        {
            return prefix + number.ToString(CultureInfo.InvariantCulture);
        }

        return _texts[number] ??= prefix + number.ToString(CultureInfo.InvariantCulture);
    }
}
