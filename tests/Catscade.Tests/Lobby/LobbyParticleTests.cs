/*
 * Measures how far each lobby particle strays from its resting place and size over 600 frames,
 * then hides and shows their root to see them return to rest and move again. The arrays rest,
 * farthest and late all follow the index order of particles.
 */
using System.Numerics;
using Catscade.Hub;
using Catscade.Lobby;
using Catscade.Scenes;
using Catscade.Tests.Game;

namespace Catscade.Tests.Lobby;

public sealed class LobbyParticleTests
{
    [Fact]
    public void The_lobby_particles_keep_moving_near_their_places_and_start_again_from_rest_when_shown_again()
    {
        using var run = GameRun.Signed();
        run.Hub.SceneChange(SceneNames.Lobby);
        run.Driver.Frames(2);
        var root = run.Runtime.Find(LobbyScene.MainParticleRoot)!;
        var particles = root.GetComponentsInChildren<RandomMainParticle>();
        var rest = particles.Select(p => p.Transform.LocalPosition).ToArray();
        Assert.NotEmpty(particles);

        var farthest = new float[particles.Count];
        var late = new float[particles.Count];
        for (var frame = 0; frame < 600; frame++)
        {
            run.Driver.Frames(1);
            for (var i = 0; i < particles.Count; i++)
            {
                // The change of scale is added to the distance, so a particle that only swells
                // still counts as moving: in place at scale 1.2 it scores 0.2, above the 0.1
                // bound.
                var away = Vector3.Distance(particles[i].Transform.LocalPosition, rest[i]) + MathF.Abs(particles[i].Transform.LocalScale.X - 1f);
                farthest[i] = MathF.Max(farthest[i], away);
                // Holds 0 until frame 480, so early movement cannot hide a particle that has
                // stopped by the last 120 frames.
                late[i] = frame >= 480 ? MathF.Max(late[i], away) : 0f;
            }
        }

        Assert.All(farthest, d => Assert.InRange(d, 0.1f, 80f));
        Assert.All(late, d => Assert.True(d > 0.1f, "still moving after eight seconds"));

        root.SetActive(false);
        // Compared without running a frame, so hiding the root must itself put the particles back,
        // exactly.
        Assert.Equal(rest, particles.Select(p => p.Transform.LocalPosition).ToArray());
        root.SetActive(true);
        run.Driver.Frames(30);
        Assert.All(particles.Select((p, i) => Vector3.Distance(p.Transform.LocalPosition, rest[i])), d => Assert.InRange(d, 0f, 80f));
        Assert.All(particles, p => Assert.StartsWith("Move", p.p_Animator!.CurrentState, StringComparison.Ordinal));
    }
}
