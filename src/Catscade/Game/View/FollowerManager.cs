/*
 * Eases four followers along in a chain every frame: the first chases the target, and each later
 * one chases the position its predecessor was given moments before, so the order of the calls
 * matters. Scale is copied from the target without easing. Sprites change only through a separate
 * call.
 */
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;

namespace Catscade.Game.View;

/// <summary>Four copies of the cat's picture trailing it one behind the other.</summary>
public sealed class FollowerManager : Component
{
    public GameObject? p_Target;
    public GameObject? FollowObj_01;
    public GameObject? FollowObj_02;
    public GameObject? FollowObj_03;
    public GameObject? FollowObj_04;
    public Vector3 velocity1;
    public float smoothTime = 0.05f;
    public SpriteRenderer[] renderrs = [];

    public void FollowPlayer()
    {
        if (p_Target is null)
        {
            return;
        }

        // One velocity for all four: each starts from what the one before it left, which makes one trail.
        var lead = p_Target.Transform;
        Follow(FollowObj_01, lead.Position, lead.LocalScale);
        Follow(FollowObj_02, FollowObj_01, lead.LocalScale);
        Follow(FollowObj_03, FollowObj_02, lead.LocalScale);
        Follow(FollowObj_04, FollowObj_03, lead.LocalScale);
    }

    public void Changesprite(Sprite? sprite)
    {
        // Only the first entry is compared, so the renderers must be kept in step: when it already
        // shows this sprite, the others are left as they are.
        if (renderrs.Length == 0 || renderrs[0].Sprite == sprite)
        {
            return;
        }

        foreach (var renderer in renderrs)
        {
            renderer.Sprite = sprite;
        }
    }

    protected override void Update() => FollowPlayer();

    /// <summary>
    /// A gap stops the follower behind it: without FollowObj_02, FollowObj_03 keeps its place and
    /// scale, while FollowObj_04 still closes in on FollowObj_03.
    /// </summary>
    private void Follow(GameObject? follower, GameObject? ahead, Vector3 scale)
    {
        if (ahead is not null)
        {
            Follow(follower, ahead.Transform.Position, scale);
        }
    }

    private void Follow(GameObject? follower, Vector3 target, Vector3 scale)
    {
        if (follower is null)
        {
            return;
        }

        var t = follower.Transform;
        t.Position = Mathf.SmoothDamp(t.Position, target, ref velocity1, smoothTime, Time.DeltaTime);
        t.LocalScale = scale;
    }
}
