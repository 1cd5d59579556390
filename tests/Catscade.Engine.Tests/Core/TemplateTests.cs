/*
 * Checks what Instantiate copies from a template, what it shares and when the copy comes alive.
 * WithTemplate builds a template tree of Enemy and its child Eye, with an Enemy component whose
 * fields point inside the tree, at the Player in the scene and at plain data. Links inside the
 * tree must be turned to the matching parts of the copy, links outside it kept, and collections
 * made anew. The later tests look at handler order, hidden parts, sprites and placement under a
 * scaled parent.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tests.Support;

namespace Catscade.Engine.Tests.Core;

public sealed class TemplateTests
{
    /// <summary>Fields of every kind a game component carries, to see how a copy treats each.</summary>
    private sealed class Enemy : Component
    {
        public GameObject? Eye;
        public Probe? EyeProbe;
        public Transform? Target;
        public GameObject? Self;
        public int Health;
        public string Label = "";
        public Sprite? Look;
        public List<int> Path = [];
        public List<GameObject> Parts = [];
        public GameObject[] PartArray = [];
        /// <summary>
        /// Private and readonly, and reached from outside only through Seen; a copy still needs a
        /// map of its own.
        /// </summary>
        private readonly Dictionary<string, int> _seen = [];

        public Dictionary<string, int> Seen => _seen;
    }

    private static Sprite MakeSprite(string name) => new(new Texture2D(4, 4, name));

    private static (Harness H, GameObject Template, GameObject Player) WithTemplate()
    {
        // Set by the builder, which runs inside the Harness constructor, so it is filled when the
        // constructor returns.
        GameObject? template = null;
        var h = new Harness(scene =>
        {
            scene.CreateObject("Player");
            template = scene.Runtime.CreateTemplate("Enemy");
            template.AddComponent<Probe>();
            scene.Runtime.CreateTemplate("Eye", template).AddComponent<Probe>();
        });
        var t = template!;
        var eye = t.Find("Eye")!;
        // Added after boot, since the fields need the Player, which is looked up through h.
        var e = t.AddComponent<Enemy>();
        e.Eye = eye;
        e.EyeProbe = eye.GetComponent<Probe>();
        e.Target = h.Get("Player").Transform;
        e.Self = t;
        e.Health = 3;
        e.Label = "boss";
        e.Look = MakeSprite("look");
        e.Path = [1, 2, 3];
        // Mixes a link inside the template with one outside it, so a copy of the list has to treat
        // its elements one by one.
        e.Parts = [eye, h.Get("Player")];
        e.PartArray = [eye];
        e.Seen["x"] = 1;
        return (h, t, h.Get("Player"));
    }

    [Fact]
    public void A_copy_remaps_links_inside_its_tree_and_keeps_links_outside_it()
    {
        var (h, template, player) = WithTemplate();
        var copy = h.Runtime.Instantiate(template, new Vector3(1f, 2f, 0f));
        var c = copy.GetComponent<Enemy>()!;
        var eye = copy.Find("Eye")!;
        var original = template.GetComponent<Enemy>()!;

        Assert.NotSame(template, copy);
        Assert.Same(eye, c.Eye);
        Assert.Same(eye.GetComponent<Probe>(), c.EyeProbe);
        Assert.Same(copy, c.Self);
        Assert.Same(player.Transform, c.Target);
        Assert.Equal(3, c.Health);
        Assert.Equal("boss", c.Label);
        // The sprite is an asset and stays shared, unlike the lists.
        Assert.Same(original.Look, c.Look);
        Assert.Equal(new Vector3(1f, 2f, 0f), copy.Transform.Position);
        Assert.Equal([eye, player], c.Parts);
        Assert.Equal([eye], c.PartArray);
    }

    [Fact]
    public void Copies_share_no_lists_or_private_maps_with_the_template_or_each_other()
    {
        var (h, template, _) = WithTemplate();
        var a = h.Runtime.Instantiate(template, Vector3.Zero).GetComponent<Enemy>()!;
        var b = h.Runtime.Instantiate(template, Vector3.Zero).GetComponent<Enemy>()!;
        var original = template.GetComponent<Enemy>()!;

        a.Path.Add(4);
        a.Parts.Clear();
        // Nulling an element would show in b or the template if they shared this array.
        a.PartArray[0] = null!;
        a.Seen["y"] = 2;

        Assert.Equal([1, 2, 3], b.Path);
        Assert.Equal([1, 2, 3], original.Path);
        Assert.Equal(2, b.Parts.Count);
        Assert.NotNull(b.PartArray[0]);
        Assert.NotNull(original.PartArray[0]);
        Assert.False(b.Seen.ContainsKey("y"));
        Assert.False(original.Seen.ContainsKey("y"));
        Assert.NotSame(a.Seen, original.Seen);
    }

    [Fact]
    public void The_copy_wakes_and_is_shown_inside_instantiate_and_starts_next_frame_while_the_template_gets_nothing()
    {
        var (h, template, _) = WithTemplate();
        h.Driver.Frames(1);
        h.Journal.Clear();

        // The two markers frame the call: entries between them prove that the copy wakes before
        // Instantiate returns.
        h.Journal.Add("before");
        h.Runtime.Instantiate(template, Vector3.Zero);
        h.Journal.Add("after");

        Assert.Equal(["before", "Enemy.Awake", "Enemy.OnEnable", "Eye.Awake", "Eye.OnEnable", "after"], h.Journal.Take());
        var next = h.Frame();
        Assert.Equal(["Enemy.Start", "Eye.Start"], next.Take(2));
        // Two updates, from the copy's Enemy and Eye; a template that also ran would make it four.
        Assert.Equal(2, next.Count(e => e.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hidden_part_of_a_template_stays_hidden_and_asleep_in_the_copy()
    {
        var (h, template, _) = WithTemplate();
        template.Find("Eye")!.SetActive(false);
        h.Journal.Clear();
        var copy = h.Runtime.Instantiate(template, Vector3.Zero);
        // Eye's own flag is copied, so its probe neither wakes nor is enabled.
        Assert.Equal(["Enemy.Awake", "Enemy.OnEnable"], h.Journal.Take());
        Assert.False(copy.Find("Eye")!.ActiveSelf);
        Assert.True(template.Find("Eye")!.GetComponent<Probe>() is not null);
    }

    [Fact]
    public void A_later_change_to_the_templates_sprite_shows_in_later_copies_only()
    {
        var h = new Harness(scene => scene.CreateObject("Camera").AddComponent<Camera>());
        var template = h.Runtime.CreateTemplate("Stair");
        var renderer = template.AddComponent<SpriteRenderer>();
        var first = MakeSprite("first");
        var second = MakeSprite("second");
        renderer.Sprite = first;

        var early = h.Runtime.Instantiate(template, Vector3.Zero);
        // early must hold the sprite it was copied with; a copy that looked back at its template
        // would now show second.
        renderer.Sprite = second;
        var late = h.Runtime.Instantiate(template, Vector3.Zero);
        h.Driver.Frames(1);

        Assert.Same(first, early.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(second, late.GetComponent<SpriteRenderer>()!.Sprite);
        var drawn = h.Driver.LastFrame.Items.ToArray().Select(d => d.Texture?.Name ?? "").ToArray();
        // Two items also show that the template itself is not drawn.
        Assert.Equal(["first", "second"], drawn);
    }

    [Fact]
    public void Instantiate_under_a_parent_places_the_copy_at_the_world_position()
    {
        var h = new Harness(scene =>
        {
            var p = scene.CreateObject("Parent");
            p.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
            p.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        });
        var template = h.Runtime.CreateTemplate("T");
        var copy = h.Runtime.Instantiate(template, new Vector3(7f, 4f, 0f), h.Get("Parent"));
        Assert.Same(h.Get("Parent"), copy.Parent);
        Assert.Equal(new Vector3(7f, 4f, 0f), copy.Transform.Position);
        // The parent's offset and scale are undone: (7 - 5) / 2 = 1 and 4 / 2 = 2.
        Assert.Equal(new Vector3(1f, 2f, 0f), copy.Transform.LocalPosition);
    }
}
