/*
 * On Start, collects the EventParticleElement components below it, hidden ones included, and links
 * each to the one after it in the order found. SetupParticleElement then fills in whatever tag or
 * audio source an element lacks.
 */
using Catscade.Engine.Audio;
using Catscade.Engine.Core;

namespace Catscade.Game.Events;

/// <summary>Links the event elements below it into a chain and gives them its defaults.</summary>
public sealed class EventManager : Component
{
    public string p_TargetTag = "";
    public AudioSource? p_AudioSource;

    public void SetParticles()
    {
        var elements = GameObject.GetComponentsInChildren<EventParticleElement>(includeInactive: true);
        for (var i = 0; i < elements.Count; i++)
        {
            // With three elements, 0 links to 1 and 1 to 2; the last keeps the link it came with.
            if (i + 1 < elements.Count)
            {
                elements[i].p_NextParticlePosition = elements[i + 1];
                Log.Log("EventParticleElement linked: " + p_TargetTag);
            }

            SetupParticleElement(elements[i]);
        }
    }

    public void SetupParticleElement(EventParticleElement eventParticleElement)
    {
        // An element's own tag wins over the default.
        if (string.IsNullOrEmpty(eventParticleElement.p_TargetTag))
        {
            eventParticleElement.p_TargetTag = p_TargetTag;
        }

        eventParticleElement.p_AudioSource ??= p_AudioSource;
    }

    public void Test(string key) => Log.Log(key);

    protected override void Start() => SetParticles();
}
