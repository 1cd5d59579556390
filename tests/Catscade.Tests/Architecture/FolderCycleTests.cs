using Catscade.Hub;

namespace Catscade.Tests.Architecture;

/// <summary>The game's folders reference one another in one direction only, so each can be read with what it stands on.</summary>
public sealed class FolderCycleTests
{
    [Fact]
    public void No_circle_runs_between_the_game_s_folders()
    {
        var graph = FolderGraph.Of(typeof(ProjectManager).Assembly, "Catscade");
        var cycles = FolderCycles.Of(graph);
        Assert.True(cycles.Count == 0, "Folders that reach one another:\n" + string.Join("\n\n", cycles.Select(c => string.Join("\n", c))));
    }

    [Fact]
    public void The_scan_finds_a_circle_made_through_method_bodies_and_lambdas()
    {
        var graph = FolderGraph.Of(typeof(FolderCycleTests).Assembly, "Catscade.Tests.Architecture.Fixture");
        var cycle = Assert.Single(FolderCycles.Of(graph));
        Assert.Equal(["Lower -> Side", "Side -> Upper", "Upper -> Lower"], cycle.Select(line => line[..line.IndexOf("  (", StringComparison.Ordinal)]));
    }
}
