using Catscade.Engine.Core;
using Catscade.Hub;

namespace Catscade.Tests.Online;

/// <summary>Notes every text the message overlay shows, frame by frame, as a player would see it.</summary>
public sealed class MessageRecorder : Component
{
    public List<string> Seen { get; } = [];

    protected override void LateUpdate()
    {
        if (GetComponent<SystemMessage>() is not { } overlay)
        {
            return;
        }

        for (var i = 0; i < overlay.p_MessageRoots.Length; i++)
        {
            if (overlay.p_MessageRoots[i].ActiveInHierarchy && overlay.p_Messages[i].Value is { Length: > 0 } text && (Seen.Count == 0 || Seen[^1] != text))
            {
                Seen.Add(text);
            }
        }
    }
}
