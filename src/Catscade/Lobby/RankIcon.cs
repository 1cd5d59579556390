/*
 * Copies an entry's ready-made position, name and value texts into whichever labels are set,
 * without keeping the entry.
 */
using Catscade.Engine.Core;
using Catscade.Engine.UI;

namespace Catscade.Lobby;

/// <summary>One row of a leaderboard, or one of the lobby's summary entries.</summary>
public sealed class RankIcon : Component
{
    public Text? p_Index;
    public Text? p_Name;
    public Text? p_Score;

    public void SetInfo(RankIcon_ST entry)
    {
        // Checked before the first write, so a null entry throws and leaves all three labels
        // unchanged.
        ArgumentNullException.ThrowIfNull(entry);
        if (p_Index is not null)
        {
            p_Index.Value = entry.Index;
        }

        if (p_Name is not null)
        {
            p_Name.Value = entry.Name;
        }

        if (p_Score is not null)
        {
            p_Score.Value = entry.Score;
        }
    }
}
