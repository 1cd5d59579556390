using System.Globalization;
using Catscade.Engine.Core;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform;
using Catscade.Replay;

namespace Catscade.Lobby;

/// <summary>
/// The daily board: one day's DailyRanking/$date, its top ten by score and the player's own place,
/// today's by default and yesterday's at a tap, so a day just past stays readable. The day's whole
/// board is read and ranked here in the order the other boards use (one day's players, far fewer
/// than the all-time board's).
/// </summary>
public sealed class DailyBoard : Component
{
    public const int Shown = 10;

    public IRestClient Rest { get; set; } = new OfflineRestClient();

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public Text? p_Title;
    public Text? p_Mine;
    public Text? p_DayToggleText;
    public List<Text> p_Rows = [];

    /// <summary>0 for today, -1 for yesterday.</summary>
    public int DayOffset { get; private set; }

    public DateOnly ShownDay => DailySeed.Today(Clock).AddDays(DayOffset);

    public RankIconList Ranked { get; private set; } = new();

    public RankIcon_ST? MyPlace { get; private set; }

    /// <summary>Turns between today's board and yesterday's.</summary>
    public void ToggleDay()
    {
        DayOffset = DayOffset == 0 ? -1 : 0;
        Read();
    }

    public void Read()
    {
        var day = DailySeed.KeyOf(ShownDay);
        SetTitle();
        if (ProjectManager.Instance is not { } hub)
        {
            return;
        }

        var name = hub.p_PlayerInfomation?.PlayerName ?? "";
        Rest.Get(DailyEntry.Url(hub.p_FireBaseURL, day), body => Show(day, body, name), () => ShowUnread(day));
    }

    protected override void Start() => Read();

    private void Show(string day, string body, string name)
    {
        if (IsDestroyed || day != DailySeed.KeyOf(ShownDay))
        {
            return;
        }

        RankTable entries;
        try
        {
            entries = LeaderboardReader.Read(body);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            Log.LogError($"The daily board of {day} could not be read: {e.Message}");
            ShowUnread(day);
            return;
        }

        var ranked = new RankIconList();
        var mine = RankingManager.SetData(entries, ranked, new RankIcon_ST(), E_RankState.SCORE, name);
        (Ranked, MyPlace) = (ranked, mine.Name == name && name.Length > 0 ? mine : null);
        for (var i = 0; i < p_Rows.Count; i++)
        {
            p_Rows[i].Value = i < ranked.Count && ranked[i] is var row ? $"{row.Index}.  {row.Name}  {row.Score}" : "";
        }

        if (p_Mine is not null)
        {
            p_Mine.Value = MyPlace is { } place ? $"You: {place.Index}.  {place.Score}" : ranked.Count == 0 ? "No daily runs yet" : "You have no daily run";
        }
    }

    private void ShowUnread(string day)
    {
        if (!IsDestroyed && p_Mine is not null && day == DailySeed.KeyOf(ShownDay))
        {
            p_Mine.Value = "Could not read the board";
        }
    }

    /// <summary>The card's title: which day, as a reader says it ("Daily, Dec 23"); the board's key is for the database.</summary>
    public static string Title(int dayOffset, DateOnly day) =>
        (dayOffset == 0 ? "Daily, " : "Yesterday, ") + day.ToString("MMM d", CultureInfo.InvariantCulture);

    private void SetTitle()
    {
        if (p_Title is not null)
        {
            p_Title.Value = Title(DayOffset, ShownDay);
        }

        if (p_DayToggleText is not null)
        {
            p_DayToggleText.Value = DayOffset == 0 ? "Yesterday" : "Today";
        }
    }
}
