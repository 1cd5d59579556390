namespace Catscade.Lobby;

/// <summary>
/// A text kept in a <see cref="RankTable"/>'s shared buffer, by place and length; <see cref="Plain"/>
/// stands for a value shown as the number written plainly, which needs no text of its own.
/// </summary>
internal readonly record struct TextPiece(int Start, int Length)
{
    public static readonly TextPiece Plain = new(0, -1);

    public bool IsPlain => Length < 0;
}
