using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tasks;

namespace Catscade.Game.Field;

/// <summary>One pooled burst: plays its particle layers when shown and parks itself 1.5 s of game time later.</summary>
public sealed class BreakEffectControll : Component
{
    private static readonly WaitForSeconds ResetDelay = new(1.5f);

    public ParticleSystem[] Particles = [];
    public StairEffectManager? m_StairEffectManager;
    public Material[] p_Mats = [];

    private DelayedCall? _reset;

    /// <summary>The skin's texture goes on the shared material, so every copy shows it.</summary>
    public void SetMatSprite(Sprite? sprite)
    {
        if (p_Mats.Length > 1)
        {
            p_Mats[1].MainTexture = sprite?.Texture;
        }
    }

    public void ChangeColor(Color color, bool isNomalEffect)
    {
        Particles[0].StartColor = color;
        if (isNomalEffect && Particles.Length > 1)
        {
            Particles[1].StartColor = color;
        }
    }

    protected override void OnEnable()
    {
        foreach (var particle in Particles)
        {
            particle.Play();
        }

        // One routine object serves every burst: the last one ended when the object was parked or hidden.
        RunTask((_reset ??= new DelayedCall(ResetDelay, ReSet)).Restart());
    }

    private void ReSet()
    {
        foreach (var particle in Particles)
        {
            particle.Stop();
        }

        m_StairEffectManager?.ReturnToTong(GameObject);
        GameObject.SetActive(false);
    }
}
