using System.Collections;
using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Input;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.Tasks;

namespace Catscade.Game.View;

/// <summary>
/// The main camera's controller: follows the cat from slightly below, zooms in at the start of
/// a run and onto the cat at its death, and shakes on every move.
/// </summary>
public sealed class CameraManager : Component
{
    private const float ShakeTime = 0.07f;
    private const float ShakeReach = 0.5f;
    private const float DeathSize = 10f;
    private static readonly WaitForSecondsRealtime BeforeZoom = new(0.5f);

    public GameObject? PlayerObj;
    public Vector3 velocity;
    public int yOffset = -3;
    public float followTime = 0.3f;
    public int ZoomInStart = 50;
    public int ZoomInEnd = 30;
    public float smoothTime = 0.5f;
    public float velocityForZoomInWhenStart;
    public float smoothTimeDead = 0.1f;
    public float velocityForZoomInWhenDead;
    public TaskHandle? sakeevent;

    private FrameLoop? _shake;
    private float _shakeElapsed;
    private Vector3 _shakeOrigin;

    private Camera? Camera => GetComponent<Camera>();

    public void InitOrthographicSize()
    {
        if (Camera is { } camera)
        {
            camera.OrthographicSize = ZoomInStart;
        }
    }

    public void FollowThePlayer()
    {
        if (PlayerObj is null)
        {
            return;
        }

        var target = PlayerObj.Transform.TransformPoint(new Vector3(0f, yOffset, 0f));
        Transform.Position = Mathf.SmoothDamp(Transform.Position, target, ref velocity, followTime, Time.DeltaTime);
    }

    public void ShackCamera()
    {
        (_shakeElapsed, _shakeOrigin) = (0f, Transform.Position);
        sakeevent = RestartTask(sakeevent, (_shake ??= new FrameLoop(Shake)).Restart());
    }

    public IEnumerator ZoomInToPlayerWhenStartGame()
    {
        yield return BeforeZoom;
        while (Camera is { } camera && camera.OrthographicSize > ZoomInEnd + 0.1f)
        {
            camera.OrthographicSize = Mathf.SmoothDamp(camera.OrthographicSize, ZoomInEnd, ref velocityForZoomInWhenStart, smoothTime, Time.DeltaTime);
            yield return null;
        }
    }

    /// <summary>Started by the death sequence as a task of the cat, right after it centred the follow.</summary>
    public IEnumerator ZoomInToPlayerWhenGameOver()
    {
        while (Camera is { } camera && camera.OrthographicSize > DeathSize)
        {
            camera.OrthographicSize = Mathf.SmoothDamp(camera.OrthographicSize, DeathSize, ref velocityForZoomInWhenDead, smoothTimeDead, Time.DeltaTime);
            yield return null;
        }
    }

    protected override void Start()
    {
        InitOrthographicSize();
        StartTask(ZoomInToPlayerWhenStartGame());
    }

    protected override void Update()
    {
        FollowThePlayer();
        if (Input.GetKeyDown(Key.Z))
        {
            ShackCamera();
        }
    }

    /// <summary>Jitters around where it began for 0.07 s of game time, and leaves the camera there.</summary>
    private bool Shake()
    {
        if (_shakeElapsed >= ShakeTime)
        {
            return false;
        }

        // While time stands still (pause) the picture stands still too.
        if (Time.DeltaTime > 0f)
        {
            var noise = Runtime.CosmeticRandom;
            _shakeElapsed += Time.DeltaTime;
            Transform.Position = _shakeOrigin + new Vector3(noise.Range(0f, ShakeReach), noise.Range(0f, ShakeReach), 0f);
        }

        return true;
    }
}
