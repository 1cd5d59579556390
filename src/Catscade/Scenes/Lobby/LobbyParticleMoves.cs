using System.Globalization;
using System.Numerics;
using Catscade.Engine.Rendering;

namespace Catscade.Scenes.Lobby;

/// <summary>
/// The four moves of the lobby's decorative particles, chosen by the triggers "0" to "3": a float,
/// a slow circle, a sway and a twinkle. Each loops for as long as the particle is shown and starts
/// from the particle's resting place and size, so a newly chosen move never jumps.
/// </summary>
public static class LobbyParticleMoves
{
    private const float Turn = MathF.PI * 2f;

    public static AnimatorController Create()
    {
        var controller = new AnimatorController("LobbyParticle", "Rest").AddState(new AnimatorState("Rest", []));
        AnimatorState[] moves =
        [
            Move(0, 3.2f, t => new Vector2(0f, 40f * MathF.Sin(t * Turn)), t => 1f + (0.1f * MathF.Sin(t * Turn * 2f))),
            Move(1, 4.6f, t => new Vector2(34f * MathF.Sin(t * Turn), 34f * (1f - MathF.Cos(t * Turn))), null),
            Move(2, 3.8f, t => new Vector2(48f * MathF.Sin(t * Turn), 12f * MathF.Sin(t * Turn * 2f)), null),
            Move(3, 2.6f, t => new Vector2(0f, 18f * MathF.Sin(t * Turn)), t => 1f + (0.3f * MathF.Sin(t * Turn))),
        ];
        for (var i = 0; i < moves.Length; i++)
        {
            controller.AddState(moves[i]);
            controller.AddTransition(null, i.ToString(CultureInfo.InvariantCulture), moves[i].Name);
        }

        return controller;
    }

    private static AnimatorState Move(int n, float seconds, Func<float, Vector2> offset, Func<float, float>? scale) =>
        new("Move" + n.ToString(CultureInfo.InvariantCulture), [], loop: true) { Seconds = seconds, Offset = offset, Scale = scale };
}
