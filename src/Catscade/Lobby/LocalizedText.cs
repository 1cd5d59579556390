using Catscade.Engine.Core;
using Catscade.Engine.UI;

namespace Catscade.Lobby;

/// <summary>Shows element 0 of <see cref="Texts"/> on a Korean system, element 1 on any other.</summary>
public sealed class LocalizedText : Component
{
    public string[] Texts = [];

    protected override void Start()
    {
        var index = Runtime.SystemLanguage.StartsWith("ko", StringComparison.OrdinalIgnoreCase) ? 0 : 1;
        if (GetComponent<Text>() is { } text && index < Texts.Length)
        {
            text.Value = Texts[index];
        }
    }
}
