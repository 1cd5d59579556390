using System.Globalization;

namespace Catscade.Lobby;

/// <summary>
/// The texts of whole numbers a board shows again and again (places, and scores full of ties),
/// each made once and shared by every board and answer, so a large board leaves fewer objects for
/// the collector to move while the lobby draws. Workers may fill it at once: a lost race only
/// makes one text twice.
/// </summary>
internal static class NumberTexts
{
    private static readonly string?[] Texts = new string?[1 << 17];

    public static string For(int number) => (uint)number < (uint)Texts.Length
        ? Texts[number] ??= number.ToString(CultureInfo.InvariantCulture)
        : number.ToString(CultureInfo.InvariantCulture);
}
