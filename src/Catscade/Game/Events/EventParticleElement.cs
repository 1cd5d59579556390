/*
 * Reacts to a matching collider by running its action, activating the next element, playing its
 * clip and then deactivating itself. EventManager can supply the link, tag and audio source
 * beforehand.
 */
using Catscade.Engine.Audio;
using Catscade.Engine.Core;
using Catscade.Engine.Physics;

namespace Catscade.Game.Events;

/// <summary>One link of an event chain: fires its event and sound, shows the next link, hides itself.</summary>
public sealed class EventParticleElement : Component
{
    public EventParticleElement? p_NextParticlePosition;
    public Action? p_OnTriggerEnterEvent;
    public string p_TargetTag = "";
    public AudioSource? p_AudioSource;
    public AudioClip? p_AudioClip;

    protected override void OnTriggerEnter(Collider3D other)
    {
        // An empty target tag lets any collider through.
        if (!string.IsNullOrEmpty(p_TargetTag) && other.Tag != p_TargetTag)
        {
            return;
        }

        p_OnTriggerEnterEvent?.Invoke();
        p_NextParticlePosition?.GameObject.SetActive(true);
        if (p_AudioClip is not null && p_AudioSource is not null)
        {
            // The source may be shared along the chain, so the clip is set at each use.
            p_AudioSource.Clip = p_AudioClip;
            p_AudioSource.Stop();
            p_AudioSource.Play();
        }

        GameObject.SetActive(false);
    }
}
