using Catscade.Engine.Core;
using Catscade.Hub;

namespace Catscade.Game.Character;

/// <summary>
/// Plays the cat's effect sounds through the scene's sound controller: "Coin" when the collector
/// counts a coin, "Fall" when the cat dies.
/// </summary>
public sealed class PlayerSoundCue : Component
{
    public const string CoinSound = "Coin";
    public const string FallSound = "Fall";

    private Player? _player;
    private int _coins;
    private bool _fell;

    protected override void Start() => _player = GetComponent<Player>();

    protected override void LateUpdate()
    {
        if (_player is null)
        {
            return;
        }

        var coins = _player.m_ItemChecker?.m_Coin ?? 0;
        if (coins > _coins)
        {
            Play(CoinSound);
        }

        _coins = coins;
        if (_player.isDead && !_fell)
        {
            _fell = true;
            Play(FallSound);
        }
    }

    private static void Play(string key) => ProjectManager.Instance?.p_SoundManager?.PlayerEffectSound(key);
}
