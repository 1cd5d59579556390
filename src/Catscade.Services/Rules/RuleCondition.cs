using System.Text.Json;
using Catscade.Services.Runs;

namespace Catscade.Services.Rules;

/// <summary>One named condition of the rules document, such as "owner" or "key-is:PlayerName".</summary>
internal sealed class RuleCondition
{
    private readonly Func<RuleContext, bool> _test;

    private RuleCondition(string name, bool forReads, Func<RuleContext, bool> test, bool onDocumentAlone = false, bool onTree = false)
    {
        Name = name;
        ForReads = forReads;
        OnDocumentAlone = onDocumentAlone;
        OnTree = onTree;
        _test = test;
    }

    public string Name { get; }

    /// <summary>Whether the condition can judge a read, which has no tree or document to look at.</summary>
    public bool ForReads { get; }

    /// <summary>Whether the condition judges only the document and its key, so a restore checks it too.</summary>
    public bool OnDocumentAlone { get; }

    /// <summary>
    /// Whether the condition looks at the tree as it stands, so that only the write can judge it;
    /// the others judge the caller, the document's place and its new form, known before it queues.
    /// </summary>
    public bool OnTree { get; }

    public bool Holds(RuleContext context) => _test(context);

    /// <summary>A condition by its name; <paramref name="verifyRuns"/> is the rules document's switch that within-verified-runs follows.</summary>
    /// <exception cref="InvalidOperationException">The name is not a known condition.</exception>
    public static RuleCondition Parse(string text, bool verifyRuns = false)
    {
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var (name, argument) = colon < 0 ? (text, "") : (text[..colon], text[(colon + 1)..]);
        return (name, argument.Length > 0) switch
        {
            ("anyone", false) => new(text, true, _ => true),
            ("signed-in", false) => new(text, true, context => context.Caller.IsSignedIn),
            ("owner", false) => new(text, true, context => context.Key is not null && context.Caller.Uid == context.Key),
            ("operator", false) => new(text, false, context => context.Caller.IsOperator),
            ("create-only", false) => new(text, false, context => !context.Tree!.Exists(context.Document!), onTree: true),
            ("one-nickname-per-user", false) => new(text, false, OneNicknamePerUser, onTree: true),
            ("holds-the-nickname", false) => new(text, false, HoldsTheNickname, onTree: true),
            ("player-name-once", false) => new(text, false, PlayerNameOnce, onTree: true),
            ("collection-owner", false) => new(text, true, CollectionOwner),
            ("verified-run", false) => new(text, false, context => context.Verified),
            ("within-verified-runs", false) => new(text, false, context => !verifyRuns || WithinVerifiedRuns(context), onTree: true),
            ("within-verified-daily-runs", false) => new(text, false, WithinVerifiedDailyRuns, onTree: true),
            ("key-is", true) => new(text, false, context => KeyIs(context, argument), onDocumentAlone: true),
            _ => throw new InvalidOperationException($"unknown condition \"{text}\""),
        };
    }

    private static bool OneNicknamePerUser(RuleContext context) =>
        context.Caller.Uid is { } uid && context.Tree!.NicknamesOf(uid).Count == 0;

    /// <summary>
    /// The profile's PlayerName cannot prove anything alone: the nickname must also have been
    /// registered by this same user.
    /// </summary>
    private static bool HoldsTheNickname(RuleContext context) =>
        context is { Caller.Uid: { } uid, Key: { } name }
        && context.Tree!.NicknameOwner(name) == uid
        && context.StoredString(NicknameRegistry.Profiles + "/" + uid + "/PlayerName") == name;

    /// <summary>PlayerName goes from empty to the caller's own nickname, and then stays; removing the whole document is allowed.</summary>
    private static bool PlayerNameOnce(RuleContext context)
    {
        if (context.After is null)
        {
            return true;
        }
        var before = context.StoredString(context.Document!.Key + "/PlayerName") ?? "";
        var after = RuleContext.StringMember(context.After, "PlayerName") ?? "";
        if (before.Length > 0)
        {
            return string.Equals(before, after, StringComparison.Ordinal);
        }
        return after.Length == 0 || (context.Caller.Uid is { } uid && context.Tree!.NicknameOwner(after) == uid);
    }

    /// <summary>The caller's user id is the key the documents are filed under (RunRecords/$uid/$runId).</summary>
    private static bool CollectionOwner(RuleContext context) =>
        context is { Caller.Uid: { } uid, Document.Depth: >= 2 } && context.Document.Segments[^2] == uid;

    /// <summary>Neither the Score nor the Zestrel left exceeds the caller's best verified run; removing the entry is allowed.</summary>
    private static bool WithinVerifiedRuns(RuleContext context)
    {
        if (context.After is null)
        {
            return true;
        }
        if (context.Caller.Uid is not { } uid)
        {
            return false;
        }
        return VerifiedRuns.Members.All(member =>
            WholeMember(context.After, member) is not { } claimed
            || claimed <= (VerifiedRuns.StoredBest(context.Tree!, uid, member) ?? -1));
    }

    /// <summary>
    /// Neither the Score nor the Zestrel left exceeds the caller's best verified daily run of the
    /// date the entry is filed under (DailyRanking/$date/$name), whatever verifyRuns says: the daily
    /// board holds verified results only. Removing the entry is allowed.
    /// </summary>
    private static bool WithinVerifiedDailyRuns(RuleContext context)
    {
        if (context.After is null)
        {
            return true;
        }
        if (context is not { Caller.Uid: { } uid, Document.Depth: >= 2 })
        {
            return false;
        }
        var date = context.Document.Segments[^2];
        return VerifiedRuns.Members.All(member =>
            WholeMember(context.After, member) is { } claimed
            && claimed <= (VerifiedDailyRuns.StoredBest(context.Tree!, uid, date, member) ?? -1));
    }

    private static long? WholeMember(JsonElement? document, string member) =>
        document is { ValueKind: JsonValueKind.Object } value
        && value.TryGetProperty(member, out var found)
        && found.TryGetInt64(out var number)
            ? number
            : null;

    private static bool KeyIs(RuleContext context, string member)
    {
        if (context.After is not { ValueKind: JsonValueKind.Object } after || !after.TryGetProperty(member, out var value))
        {
            return true;
        }
        return value.ValueKind == JsonValueKind.String && string.Equals(value.GetString(), context.Key, StringComparison.Ordinal);
    }
}
