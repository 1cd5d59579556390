using Catscade.Engine.Core;
using Catscade.Engine.UI;

namespace Catscade.Scenes;

/// <summary>Fades its image out over a time in real seconds each time it is shown (an opening fade).</summary>
public sealed class ImageFade : Component
{
    public float Seconds { get; set; } = 0.5f;

    private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Apply();
    }

    protected override void Update()
    {
        _elapsed += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (GetComponent<Image>() is { } image)
        {
            var alpha = Seconds > 0f ? 1f - Math.Clamp(_elapsed / Seconds, 0f, 1f) : 0f;
            image.Color = image.Color.WithAlpha(alpha);
        }
    }
}
