/*
 * Collects control names by reflection from the string constants of seven scene and builder types,
 * then checks the arguments of parsed script steps against them. Scripts come from two places: the
 * .txt files in the scripts folder, one test case each, and the fenced blocks of one README
 * section. Both tests end in AssertDeclared, which does the parsing and the comparison.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Catscade.Engine.Input;
using Catscade.Scenes;
using Catscade.Scenes.Lobby;
using Catscade.Scenes.Shop;

namespace Catscade.Tests.App;

/// <summary>The repository's scripts and the README's examples reach controls by names the scenes declare.</summary>
public sealed partial class ScriptControlNamesTests
{
    /// <summary>
    /// Climbs five folders from the test binaries, so the build output has to lie at that depth
    /// below the repository root.
    /// </summary>
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..");

    /// <summary>
    /// Only steps with these verbs have their argument checked as a control name.
    /// </summary>
    private static readonly ScriptVerb[] NamingVerbs = [ScriptVerb.Click, ScriptVerb.Press, ScriptVerb.Release, ScriptVerb.WaitUntilShown, ScriptVerb.WaitUntilHidden];

    /// <summary>Every control name a scene builder declares as a constant.</summary>
    private static HashSet<string> DeclaredNames() =>
    [
        .. new[] { typeof(IntroScene), typeof(HubBuilder), typeof(HubOnlineBuilder), typeof(LobbyScene), typeof(GameSceneInterface), typeof(ShopPanelBuilder), typeof(RankingBoardBuilder) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!),
    ];

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "scripts"), "*.txt"))
        {
            data.Add(Path.GetFileName(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_repository_script_names_only_declared_controls(string name) =>
        AssertDeclared(File.ReadAllLines(Path.Combine(Root, "scripts", name)));

    [Fact]
    public void The_readme_script_examples_name_only_declared_controls()
    {
        var readme = File.ReadAllText(Path.Combine(Root, "README.md"));
        // IndexOf gives -1 when the heading is absent and the range then throws, so a renamed
        // heading fails the test.
        var section = readme[readme.IndexOf("### Input scripts", StringComparison.Ordinal)..];
        // The space after the two hashes keeps a third-level heading from ending the section
        // early.
        section = section[..section.IndexOf("\n## ", StringComparison.Ordinal)];
        var examples = FencedBlock().Matches(section).Select(m => m.Groups[1].Value).ToList();

        // Assert.All passes on an empty list, so this check is what fails when no example is
        // found.
        Assert.NotEmpty(examples);
        Assert.All(examples, e => AssertDeclared(e.Split('\n')));
    }

    private static void AssertDeclared(IEnumerable<string> lines)
    {
        var declared = DeclaredNames();
        var named = InputScript.Parse(lines).Steps.Where(s => NamingVerbs.Contains(s.Verb)).Select(s => s.Argument);
        Assert.DoesNotContain(named, n => !declared.Contains(n));
    }

    [GeneratedRegex("```\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex FencedBlock();
}
