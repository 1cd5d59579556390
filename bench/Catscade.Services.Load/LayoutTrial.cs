using System.Diagnostics;
using System.Globalization;
using System.Text;
using Catscade.Services.Database;
using Catscade.Services.Rules;
using Catscade.Services.Storage;
using Microsoft.Data.Sqlite;

namespace Catscade.Services.Load;

/// <summary>
/// `-- layouts [group] [seconds]`: what SQLite alone costs the single writer for a save of changed
/// values, in the services' stored form (a profile as one row per leaf, as the services take it
/// apart; a save upserts the leaves that changed) and in a form of one row per profile (its JSON).
/// Groups of saves of distinct profiles, each in one transaction as the writer commits them, on a
/// database made with the services' settings and schema, through the writer's own session and
/// upsert. Only the statements are timed: this is the floor each form leaves, for whoever weighs
/// a change of the stored form.
/// </summary>
internal static class LayoutTrial
{
    private const int Profiles = 16;

    // Saves of each profile made ahead, so that taking them apart is not timed.
    private const int Versions = 64;

    public static int Run(int group, double seconds, Func<string, int, byte[]> profile)
    {
        if (group is < 1 or > Profiles)
        {
            Console.Error.WriteLine($"layouts: a group is of 1 to {Profiles} saves, each of a profile of its own");
            return 2;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"layouts: {Profiles} profiles, groups of {group} saves, {seconds}s each, alternated"));
        var uids = Enumerable.Range(0, Profiles).Select(i => "layout" + i.ToString("D22", CultureInfo.InvariantCulture)).ToArray();
        var saves = uids.Select(uid => Enumerable.Range(0, Versions).Select(run => profile(uid, run)).ToArray()).ToArray();
        foreach (var document in new[] { false, true, false, true, false, true })
        {
            Measure(document ? AsDocuments(uids, saves) : AsLeaves(uids, saves), document ? "document" : "leaves", group, seconds);
        }
        return 0;
    }

    /// <summary>What each save writes, by profile and version: the first version whole, then the rows that changed since the one before.</summary>
    private static Upsert[][] AsLeaves(string[] uids, byte[][][] saves) =>
        [.. uids.Select((uid, p) =>
        {
            var versions = saves[p].Select(body => Rows(uid, body)).ToArray();
            return versions.Select((rows, v) => new Upsert(v == 0 ? rows : [.. rows.Where((row, i) => row.Value != versions[v - 1][i].Value)])).ToArray();
        })];

    private static Upsert[][] AsDocuments(string[] uids, byte[][][] saves) =>
        [.. uids.Select((uid, p) => saves[p].Select(body => new Upsert([new LeafRow(NicknameRegistry.Profiles + "/" + uid, Encoding.UTF8.GetString(body))])).ToArray())];

    private static LeafRow[] Rows(string uid, byte[] body)
    {
        DbPath.TryCreate([NicknameRegistry.Profiles, uid], out var path, out _);
        return JsonFlattener.TryFlattenPut(body, path, out var target, out var error) ? [.. target.Rows] : throw new InvalidOperationException(error);
    }

    private static void Measure(Upsert[][] writes, string label, int group, double seconds)
    {
        var file = Path.Combine(Path.GetTempPath(), "catscade-layout-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False");
            connection.Open();
            SqliteDatabase.Execute(connection, SqliteDatabase.Settings);
            SqliteDatabase.Execute(connection, SqliteDatabase.Schema);
            using var session = new WriterSession(connection);
            session.Begin();
            foreach (var versions in writes)
            {
                versions[0].Run(session);
            }
            session.Commit();
            var (groups, begin, work, commit) = Saves(session, writes, group, seconds);
            double PerGroup(long ticks) => ticks * 1e6 / Stopwatch.Frequency / groups;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,-9} per group: begin {PerGroup(begin),5:F1} us, saves {PerGroup(work),5:F1} us ({PerGroup(work) / group:F1} a save), commit {PerGroup(commit),5:F1} us; per save {(PerGroup(begin) + PerGroup(work) + PerGroup(commit)) / group,5:F1} us"));
        }
        finally
        {
            foreach (var made in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*"))
            {
                File.Delete(made);
            }
        }
    }

    private static (long Groups, long Begin, long Work, long Commit) Saves(WriterSession session, Upsert[][] writes, int group, double seconds)
    {
        var random = new Random(1);
        var version = new int[writes.Length];
        long groups = 0, begin = 0, work = 0, commit = 0;
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < stopAt)
        {
            var picked = Enumerable.Range(0, writes.Length).OrderBy(_ => random.Next()).Take(group).Select(p =>
            {
                // Version 0 is the seed; the saves go round the others, each changing what the one before it left.
                version[p] = (version[p] % (Versions - 1)) + 1;
                return writes[p][version[p]];
            }).ToArray();
            var started = Stopwatch.GetTimestamp();
            session.Begin();
            var begun = Stopwatch.GetTimestamp();
            foreach (var save in picked)
            {
                save.Run(session);
            }
            var written = Stopwatch.GetTimestamp();
            session.Commit();
            var committed = Stopwatch.GetTimestamp();
            groups++;
            begin += begun - started;
            work += written - begun;
            commit += committed - written;
            // The services start their log again once it is long; so does this, between measured groups.
            if (groups % 20_000 == 0)
            {
                SqliteDatabase.Execute(session.Connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
        }
        return (groups, begin, work, commit);
    }

    /// <summary>A save's rows, stored with the writer's own upsert; its values made before it is timed.</summary>
    private sealed class Upsert(LeafRow[] rows)
    {
        private readonly string[] _values = [.. rows.SelectMany(row => new[] { row.Path, row.Value })];

        public void Run(WriterSession session) => session.Execute(TreeTransaction.UpsertQueries[rows.Length], TreeTransaction.UpsertNames, _values);
    }
}
