/*
 * Checks a chain of trigger elements that a manager links in child order. Chain builds the scene,
 * one frame lets the manager do its linking, and MoveTo then carries the visitor into one element
 * after another. An element that is hit fires its event, plays its clip if it has one, shows the
 * next element and hides itself. The sound source is shared by the whole chain, so its play count
 * adds up over the elements.
 */
using System.Numerics;
using Catscade.Engine.Audio;
using Catscade.Engine.Physics;
using Catscade.Game.Events;
using Catscade.TestSupport.Scenes;

namespace Catscade.Tests.Game.Events;

public sealed class EventChainTests
{
    private static readonly AudioClip Chime = new("Chime", new short[64]);

    /// <summary>
    /// A manager with three elements in a row at x = 0, 10, 20, only the first shown, the
    /// manager's sound source, and a body with a box to be moved through them.
    /// </summary>
    private static SceneHarness Chain(string managerTag, string firstTag = "", string visitorTag = "Cat") => new(scene =>
    {
        var root = scene.CreateObject("Events");
        var manager = root.AddComponent<EventManager>();
        manager.p_TargetTag = managerTag;
        manager.p_AudioSource = root.AddComponent<AudioSource>();
        // The elements differ on purpose: the first may bring its own tag, the second has no clip,
        // and the last two start hidden until their predecessor is hit.
        for (var i = 0; i < 3; i++)
        {
            var obj = scene.CreateObject($"Element{i}", root);
            obj.Transform.Position = new Vector3(i * 10f, 0f, 0f);
            obj.AddComponent<Collider3D>();
            var element = obj.AddComponent<EventParticleElement>();
            element.p_TargetTag = i == 0 ? firstTag : "";
            element.p_AudioClip = i == 1 ? null : Chime;
            obj.SetActive(i == 0);
        }

        var visitor = scene.CreateObject("Visitor");
        visitor.Tag = visitorTag;
        // The visitor starts well away from the elements, so nothing fires before a test moves it.
        visitor.Transform.Position = new Vector3(-50f, 0f, 0f);
        visitor.AddComponent<Collider3D>();
        visitor.AddComponent<Rigidbody3D>();
    });

    private static void MoveTo(SceneHarness stage, float x)
    {
        // The visitor jumps straight to x without touching what lies between. The frame that
        // follows lets physics report the contact.
        stage.Get("Visitor").Transform.Position = new Vector3(x, 0f, 0f);
        stage.Driver.Frames(1);
    }

    private static EventParticleElement Element(SceneHarness stage, int i) => stage.Get<EventParticleElement>($"Element{i}");

    [Fact]
    public void The_manager_links_every_element_to_the_next_in_order_and_hands_out_its_tag_and_sound_source()
    {
        var stage = Chain(managerTag: "Cat", firstTag: "Dog");
        stage.Driver.Frames(1);
        var source = stage.Get<AudioSource>("Events");

        Assert.Same(Element(stage, 1), Element(stage, 0).p_NextParticlePosition);
        Assert.Same(Element(stage, 2), Element(stage, 1).p_NextParticlePosition);
        Assert.Null(Element(stage, 2).p_NextParticlePosition);
        // The manager's tag fills only empty ones: the first element keeps Dog, the other two
        // receive Cat.
        Assert.Equal(["Dog", "Cat", "Cat"], Enumerable.Range(0, 3).Select(i => Element(stage, i).p_TargetTag));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(source, Element(stage, i).p_AudioSource));
        // Two log lines name Cat, matching the two elements that were given the tag.
        Assert.Equal(2, stage.Log.Lines.Count(l => l.Contains("Cat", StringComparison.Ordinal)));
    }

    [Fact]
    public void Passing_through_the_chain_lights_one_element_after_the_other_firing_each_event_and_sound()
    {
        var stage = Chain(managerTag: "Cat");
        stage.Driver.Frames(1);
        var fired = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has a single variable shared by all closures. Without this copy each
            // event would add 3, the value after the loop.
            var n = i;
            Element(stage, i).p_OnTriggerEnterEvent = () => fired.Add(n);
        }

        var source = stage.Get<AudioSource>("Events");
        // The second element is still hidden, so reaching it out of turn must neither fire nor use
        // it up.
        MoveTo(stage, 10f);
        Assert.Empty(fired);
        Assert.False(Element(stage, 1).GameObject.ActiveSelf);

        MoveTo(stage, 0f);
        Assert.Equal([0], fired);
        Assert.False(Element(stage, 0).GameObject.ActiveSelf);
        Assert.True(Element(stage, 1).GameObject.ActiveSelf);
        Assert.Equal(1, source.PlayCount);
        Assert.Same(Chime, source.Clip);

        // The second element has no clip of its own: the source is left alone.
        MoveTo(stage, 10f);
        Assert.Equal([0, 1], fired);
        Assert.Equal(1, source.PlayCount);
        MoveTo(stage, 20f);
        // Three events but two sounds, because the second element is silent.
        Assert.Equal([0, 1, 2], fired);
        Assert.Equal(2, source.PlayCount);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Element(stage, i).GameObject.ActiveSelf));

        // Hidden elements stay hidden: passing again fires nothing.
        MoveTo(stage, 0f);
        Assert.Equal([0, 1, 2], fired);
    }

    [Theory]
    [InlineData("", "Untagged", true)]
    [InlineData("", "Dog", true)]
    [InlineData("Cat", "Cat", true)]
    [InlineData("Cat", "Dog", false)]
    public void An_element_reacts_to_any_object_without_a_tag_and_only_to_its_tag_with_one(string tag, string visitorTag, bool reacts)
    {
        // The first element has no tag of its own, so it takes the manager's. With an empty one
        // there too, it reacts to any visitor.
        var stage = Chain(managerTag: tag, visitorTag: visitorTag);
        stage.Driver.Frames(1);
        var fired = 0;
        Element(stage, 0).p_OnTriggerEnterEvent = () => fired++;

        MoveTo(stage, 0f);

        Assert.Equal(reacts ? 1 : 0, fired);
        // A visitor with the wrong tag must leave the chain as it was: first element shown, second
        // hidden, no sound.
        Assert.Equal(!reacts, Element(stage, 0).GameObject.ActiveSelf);
        Assert.Equal(reacts, Element(stage, 1).GameObject.ActiveSelf);
        Assert.Equal(reacts ? 1 : 0, stage.Get<AudioSource>("Events").PlayCount);
    }

    [Fact]
    public void An_element_without_an_event_still_shows_the_next_and_hides_itself()
    {
        // No event is assigned here, so the element meets a null one and must still pass the chain
        // on.
        var stage = Chain(managerTag: "");
        stage.Driver.Frames(1);

        MoveTo(stage, 0f);

        Assert.False(Element(stage, 0).GameObject.ActiveSelf);
        Assert.True(Element(stage, 1).GameObject.ActiveSelf);
    }
}
