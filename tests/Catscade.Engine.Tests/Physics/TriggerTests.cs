/*
 * Tests how the engine finds overlapping colliders and reports enter, stay and exit to the objects
 * involved. Each test builds a scene through Harness, moves or hides objects, and runs frames;
 * Probe components journal what they receive as entries such as "Player.Enter(Coin)". Most tests
 * first run a frame with the objects apart, so that the overlap is a change seen by a later
 * physics step. Steps depend on the time scale, so a paused game reports nothing until it resumes.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Physics;
using Catscade.Engine.Tests.Support;

namespace Catscade.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Ten units off, well clear of a unit box at the origin.
    /// </summary>
    private static readonly Vector3 Far = new(10f, 0f, 0f);

    /// <summary>A player and a coin, each a unit box with a probe, apart from each other.</summary>
    private static Harness PlayerAndCoin(bool bodyOnPlayer = true, bool bodyOnCoin = false) => new(scene =>
    {
        var player = scene.CreateObject("Player");
        player.AddComponent<BoxCollider2D>();
        player.AddComponent<Probe>();
        if (bodyOnPlayer)
        {
            // Kinematic, so the body makes the pair report without falling out of place.
            player.AddComponent<Rigidbody2D>().IsKinematic = true;
        }

        var coin = scene.CreateObject("Coin");
        coin.Transform.LocalPosition = Far;
        coin.AddComponent<BoxCollider2D>();
        coin.AddComponent<Probe>();
        if (bodyOnCoin)
        {
            coin.AddComponent<Rigidbody2D>().IsKinematic = true;
        }
    });

    /// <summary>
    /// Runs one frame and returns only its trigger entries, which are told from those such as
    /// "Player.Update" by their parenthesis. They are sorted, so tests using this do not depend on
    /// which side is told first.
    /// </summary>
    private static string[] Triggers(Harness h)
    {
        var frame = h.Frame();
        return [.. frame.Where(e => e.Contains('(', StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// The player stays at the origin, so half a unit on each axis leaves the two unit boxes
    /// sharing a quarter of their area.
    /// </summary>
    private static void Overlap(Harness h, bool overlap) =>
        h.Get("Coin").Transform.LocalPosition = overlap ? new Vector3(0.5f, 0.5f, 0f) : Far;

    [Fact]
    public void Each_step_reports_enter_then_stay_once_per_step_then_leave_to_both_sides()
    {
        var h = PlayerAndCoin();
        // A frame apart first, so the pair starts out as not touching.
        h.Driver.Frames(1);
        Overlap(h, true);
        Assert.Equal(["Coin.Enter(Player)", "Player.Enter(Coin)"], Triggers(h));
        Assert.Equal(["Coin.Stay(Player)", "Player.Stay(Coin)"], Triggers(h));
        Assert.Equal(["Coin.Stay(Player)", "Player.Stay(Coin)"], Triggers(h));
        Overlap(h, false);
        Assert.Equal(["Coin.Exit(Player)", "Player.Exit(Coin)"], Triggers(h));
        // Exit is reported once; a pair that stays apart is silent.
        Assert.Empty(Triggers(h));
    }

    [Fact]
    public void Trigger_reports_come_before_the_updates_of_the_frame()
    {
        var h = PlayerAndCoin();
        h.Driver.Frames(1);
        Overlap(h, true);
        // Takes the raw frame, because Triggers would drop the updates and sort away the order
        // being tested.
        var frame = h.Frame();
        Assert.True(Array.IndexOf(frame, "Player.Enter(Coin)") < Array.IndexOf(frame, "Player.Update"));
        Assert.True(Array.IndexOf(frame, "Coin.Enter(Player)") < Array.IndexOf(frame, "Player.Update"));
    }

    [Theory]
    [InlineData("Coin", "Player.Exit(Coin)")]
    [InlineData("Player", "Coin.Exit(Player)")]
    public void Hiding_one_side_reports_leave_to_the_other_side_only(string hidden, string expected)
    {
        var h = PlayerAndCoin();
        h.Driver.Frames(1);
        Overlap(h, true);
        // Two frames get the enter and a stay out of the way, and the journal is then cleared so
        // that only the effect of hiding is left.
        h.Driver.Frames(2);
        h.Journal.Clear();

        h.Get(hidden).SetActive(false);
        // Read before another frame runs, so that a leave reported at once by SetActive is kept
        // apart from those of later steps.
        var atHide = h.Journal.Take().Where(e => e.Contains('(', StringComparison.Ordinal)).ToArray();
        var after = Triggers(h).Concat(Triggers(h)).ToArray();

        // The leave may come at the hide or in a following step, but exactly once in total, and
        // the hidden side must hear nothing.
        Assert.Equal([expected], atHide.Concat(after));
    }

    [Fact]
    public void Hiding_the_parent_of_a_collider_reports_leave()
    {
        var h = new Harness(scene =>
        {
            var player = scene.CreateObject("Player");
            player.AddComponent<BoxCollider2D>();
            player.AddComponent<Rigidbody2D>().IsKinematic = true;
            player.AddComponent<Probe>();
            var holder = scene.CreateObject("Holder");
            // The coin is a child and stays active itself; only its parent is hidden, which must
            // still take its collider out.
            scene.CreateObject("Coin", holder).AddComponent<BoxCollider2D>();
        });
        h.Driver.Frames(2);
        h.Journal.Clear();
        h.Get("Holder").SetActive(false);
        h.Driver.Frames(1);
        Assert.Contains("Player.Exit(Coin)", h.Journal.Entries);
    }

    /// <summary>
    /// A body on either side is enough and both also work; two bare colliders stay silent even when
    /// they overlap.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void A_pair_reports_only_when_one_side_has_a_body(bool bodyOnPlayer, bool bodyOnCoin, bool reports)
    {
        var h = PlayerAndCoin(bodyOnPlayer, bodyOnCoin);
        h.Driver.Frames(1);
        Overlap(h, true);
        var enter = Triggers(h);
        if (reports)
        {
            Assert.Equal(["Coin.Enter(Player)", "Player.Enter(Coin)"], enter);
        }
        else
        {
            Assert.Empty(enter);
        }
    }

    [Fact]
    public void No_step_runs_at_time_scale_0_so_nothing_moves_or_reports()
    {
        var h = PlayerAndCoin();
        var body = h.Get("Player").GetComponent<Rigidbody2D>()!;
        // At 60 units a second the player would visibly leave the origin if any step ran, so the
        // position check below means something.
        body.Velocity = new Vector2(60f, 0f);
        h.Runtime.Time.TimeScale = 0f;
        Overlap(h, true);
        for (var i = 0; i < 5; i++)
        {
            Assert.Empty(Triggers(h));
        }

        Assert.Equal(Vector3.Zero, h.Get("Player").Transform.Position);

        // Stopped before time resumes, so the player is still at the origin, inside the overlap,
        // when the first step runs.
        body.Velocity = Vector2.Zero;
        h.Runtime.Time.TimeScale = 1f;
        Assert.Equal(["Coin.Enter(Player)", "Player.Enter(Coin)"], Triggers(h));
    }

    [Fact]
    public void An_overlap_that_ends_while_paused_reports_leave_on_the_first_step_after()
    {
        var h = PlayerAndCoin();
        h.Driver.Frames(1);
        Overlap(h, true);
        h.Driver.Frames(1);
        h.Runtime.Time.TimeScale = 0f;
        h.Driver.Frames(1);
        Overlap(h, false);
        // The boxes are already apart, but no step has run to notice it, so the leave is held back
        // and not lost.
        Assert.Empty(Triggers(h));
        h.Runtime.Time.TimeScale = 1f;
        Assert.Equal(["Coin.Exit(Player)", "Player.Exit(Coin)"], Triggers(h));
    }

    [Fact]
    public void A_falling_body_enters_a_box_below_it()
    {
        var h = new Harness(scene =>
        {
            var cat = scene.CreateObject("Cat");
            cat.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            cat.AddComponent<BoxCollider2D>();
            // Not kinematic, so it falls. Its lower edge starts at 2.5 and the floor's top is at
            // 0.5, which leaves 2 units to fall within the 120 frames allowed.
            cat.AddComponent<Rigidbody2D>();
            var floor = scene.CreateObject("Floor");
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 1f);
            floor.AddComponent<Probe>();
        });
        h.Driver.Until(() => h.Journal.Entries.Contains("Floor.Enter(Cat)"), maxFrames: 120);
    }

    [Fact]
    public void Three_d_boxes_report_entering_once_to_both_sides()
    {
        var h = new Harness(scene =>
        {
            var a = scene.CreateObject("Ball");
            a.AddComponent<Collider3D>();
            a.AddComponent<Rigidbody3D>();
            a.AddComponent<Probe>();
            var b = scene.CreateObject("Goal");
            b.Transform.LocalPosition = Far;
            b.AddComponent<Collider3D>();
            b.AddComponent<Probe>();
        });
        h.Driver.Frames(1);
        h.Get("Goal").Transform.LocalPosition = new Vector3(0.5f, 0f, 0.5f);
        Assert.Equal(["Ball.Enter3D(Goal)", "Goal.Enter3D(Ball)"], Triggers(h));
        // The overlap goes on, yet nothing is journaled, unlike in 2D, where a stay entry follows
        // in each step.
        Assert.Empty(Triggers(h));
        // Moving apart for a frame ends the contact, so the next overlap counts as a new enter.
        h.Get("Goal").Transform.LocalPosition = Far;
        h.Driver.Frames(1);
        h.Get("Goal").Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(["Ball.Enter3D(Goal)", "Goal.Enter3D(Ball)"], Triggers(h));
    }
    /// <summary>Hides its object when something enters, as a coin does when it is collected.</summary>
    private sealed class HideOnEnter : Component
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => GameObject.SetActive(false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_side_that_hides_itself_on_enter_leaves_the_other_side_an_enter_then_a_leave(bool coinFirst)
    {
        var h = new Harness(scene =>
        {
            // Built by a local function so that the coin can be created before or after the
            // player. The result must not depend on which of the two the engine handles first.
            GameObject Coin()
            {
                var coin = scene.CreateObject("Coin");
                coin.Transform.LocalPosition = Far;
                coin.AddComponent<BoxCollider2D>();
                coin.AddComponent<HideOnEnter>();
                return coin;
            }

            if (coinFirst)
            {
                Coin();
            }

            var player = scene.CreateObject("Player");
            player.AddComponent<BoxCollider2D>();
            player.AddComponent<Rigidbody2D>().IsKinematic = true;
            player.AddComponent<Probe>();
            if (!coinFirst)
            {
                Coin();
            }
        });
        h.Driver.Frames(1);
        Overlap(h, true);
        // One frame for the enter and two more, in which a second leave or a stray stay would show
        // up.
        h.Driver.Frames(3);
        // Not sorted, as the enter has to come before the leave. The coin has no probe, so only
        // the player's entries appear.
        Assert.Equal(["Player.Enter(Coin)", "Player.Exit(Coin)"], h.Journal.Entries.Where(e => e.Contains('(', StringComparison.Ordinal)));
    }

    [Fact]
    public void A_collider_shown_again_while_overlapping_enters_again()
    {
        var h = PlayerAndCoin();
        h.Driver.Frames(1);
        Overlap(h, true);
        h.Driver.Frames(2);
        h.Get("Coin").SetActive(false);
        h.Driver.Frames(1);
        h.Get("Coin").SetActive(true);
        // The coin has not moved since it was hidden, but hiding ended the contact, so this is an
        // enter and not a stay.
        Assert.Equal(["Coin.Enter(Player)", "Player.Enter(Coin)"], Triggers(h));
    }
}
