using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Hub;
using Catscade.Platform.Ads;

namespace Catscade.Lobby;

/// <summary>
/// Makes, one resource a frame while the lobby is up, what the run's first frame would otherwise
/// draw from scratch: the present cat's four poses, then its template, then the house banner's
/// pictures. The resources keep them, so the run starts without painting them, and no lobby frame
/// paints more than one. A cat changed in the shop is warmed in its turn.
/// </summary>
public sealed class RunWarmUp : Component
{
    private static readonly string[] Poses = ["Idle", "Left", "Right", "Dead"];

    private string? _skin;
    private int _next;

    public bool Done => _skin is not null && _next >= Poses.Length + 1 + HouseAdContent.All.Count;

    protected override void Update()
    {
        if (ProjectManager.Instance?.p_PlayerInfomation?.PRESENT_SkinPlayer is not { Length: > 0 } skin)
        {
            return;
        }

        if (skin != _skin)
        {
            (_skin, _next) = (skin, 0);
        }

        if (Done)
        {
            return;
        }

        var at = _next++;
        if (at < Poses.Length)
        {
            Resources.Load<Sprite>($"PlayerArt/{skin}/{Poses[at]}");
        }
        else if (at == Poses.Length)
        {
            Resources.Load<GameObject>("Player/" + skin);
        }
        else
        {
            Resources.Load<Sprite>(HouseAdContent.All[at - Poses.Length - 1].Picture);
        }
    }
}
