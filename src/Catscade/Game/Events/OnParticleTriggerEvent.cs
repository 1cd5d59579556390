/*
 * Turns particle trigger callbacks into upward force on a linked body. Start finds the particle
 * system and caps it at 150 particles; each callback then reads the triggering particles into one
 * reused list and checks their colours.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;
using Catscade.Engine.Rendering;

namespace Catscade.Game.Events;

/// <summary>Lets coloured particles that fly into a trigger push a body upward; black ones push nothing.</summary>
public sealed class OnParticleTriggerEvent : Component
{
    public Rigidbody2D? p_EnemeyRigidbody2D;
    public List<Particle> m_EnterParticle = [];
    public ParticleSystem? m_ParticleSystem;
    public int m_Power = 3;

    protected override void Start()
    {
        m_ParticleSystem = GetComponent<ParticleSystem>();
        if (m_ParticleSystem is not null)
        {
            m_ParticleSystem.MaxParticles = 150;
        }
    }

    protected override void OnParticleTrigger()
    {
        if (m_ParticleSystem is null || p_EnemeyRigidbody2D is null)
        {
            return;
        }

        m_ParticleSystem.GetTriggerParticles(m_EnterParticle);
        for (var i = 0; i < m_EnterParticle.Count; i++)
        {
            if (m_EnterParticle[i].Color != Color.Black)
            {
                // Force is added per particle: five coloured ones at power 3 add 15 in a single
                // callback.
                p_EnemeyRigidbody2D.AddForce(new Vector2(0f, m_Power));
            }
        }
    }
}
