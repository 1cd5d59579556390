using System.Globalization;
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.UI;
using Catscade.Game.Character;

namespace Catscade.Game.Timer;

/// <summary>
/// The timer curtain's mover: it slides down at up to <see cref="m_Originetestfloat"/> units a
/// second, every broken stair pushes it back, and the run ends when it reaches the bottom.
/// </summary>
public sealed class EnemyMovement : Component
{
    public float m_EnemyLife = 100f;
    public float m_Originetestfloat = 100f;
    public float m_GameLife;
    public Vector3 m_vecStartEnemyStartPosition;
    public MainSceneManager? p_MainSceneManager;

    /// <summary>Writes the curtain's place every frame; a developer's trace, off in the game scene.</summary>
    public bool TracePosition;

    public void Init()
    {
        m_GameLife = -GameRuntime.ScreenSize.Y * 0.5f;
        var height = GetComponent<RectTransform>()?.Size.Y ?? GameRuntime.ScreenSize.Y;
        m_vecStartEnemyStartPosition = new Vector3(0f, height * 0.5f, 0f);
    }

    public void GetDamage(float damage) => m_EnemyLife = MathF.Max(m_EnemyLife - damage, -50f);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (m_EnemyLife < m_Originetestfloat)
        {
            m_EnemyLife += m_Originetestfloat * dt;
        }
        else
        {
            m_EnemyLife = m_Originetestfloat;
        }

        var position = Transform.LocalPosition;
        position.Y -= m_EnemyLife * dt;
        if (position.Y > m_vecStartEnemyStartPosition.Y)
        {
            position = m_vecStartEnemyStartPosition;
        }

        Transform.LocalPosition = position;
        if (TracePosition)
        {
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"{position.Y}/{m_GameLife - position.Y}"));
        }

        if (m_GameLife - position.Y >= 0f)
        {
            p_MainSceneManager?.p_Player?.GetComponentInChildren<Player>()?.Dead();
        }
    }
}
