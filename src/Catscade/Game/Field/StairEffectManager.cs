/*
 * Keeps hidden burst objects in a queue and shows one wherever a stair leaves play. Init must run
 * first, since it sets the prefab and batch size that SetEffects builds from. PoopEffect takes a
 * burst out, and its BreakEffectControll hands it back through ReturnToTong.
 */
using System.Globalization;
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;

namespace Catscade.Game.Field;

/// <summary>The pool of break effects: made in batches, grown when it runs dry, never shrunk.</summary>
public sealed class StairEffectManager : Component
{
    public Queue<GameObject> StairEffectTong = new();
    public int m_SetNumber;
    public GameObject? m_Prefab;

    public void Init(GameObject? Particle, int SetParticleNum)
    {
        m_Prefab = Particle;
        m_SetNumber = SetParticleNum;
        SetEffects();
    }

    public void SetEffects()
    {
        if (m_Prefab is null)
        {
            return;
        }

        for (var i = 0; i < m_SetNumber; i++)
        {
            var effect = Instantiate(m_Prefab, Vector3.Zero, GameObject);
            effect.Name = i.ToString(CultureInfo.InvariantCulture);
            effect.Transform.LocalPosition = Vector3.Zero;
            if (effect.GetComponent<BreakEffectControll>() is { } control)
            {
                control.m_StairEffectManager = this;
            }

            // Parked before it plays: hiding cancels what showing it started.
            effect.SetActive(false);
            StairEffectTong.Enqueue(effect);
        }
    }

    public void PoopEffect(Vector3 Position, Color color, bool isNormalEffect)
    {
        if (StairEffectTong.Count == 0)
        {
            SetEffects();
        }

        // Still empty after a refill when there is no prefab or the batch size is zero; the burst
        // is then skipped.
        if (!StairEffectTong.TryDequeue(out var effect))
        {
            return;
        }

        // Colour and position go in before SetActive, because showing the object starts its
        // particles.
        effect.GetComponent<BreakEffectControll>()?.ChangeColor(color, isNormalEffect);
        effect.Transform.Position = Position;
        effect.SetActive(true);
    }

    /// <summary>
    /// Expects one call per showing; an object queued twice could be handed out while still
    /// playing.
    /// </summary>
    public void ReturnToTong(GameObject staireffect) => StairEffectTong.Enqueue(staireffect);
}
