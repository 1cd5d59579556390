using System.Collections;
using System.Numerics;
using Catscade.Engine.Audio;
using Catscade.Engine.Core;
using Catscade.Engine.Tasks;
using Catscade.Game.Items;
using Catscade.Game.Timer;
using Catscade.Platform;

namespace Catscade.Game.Field;

/// <summary>
/// Lays out the staircase from a fixed pool of blocks, one placement step per frame, and
/// recycles returned blocks into new placements at the bottom of the chain.
/// </summary>
public sealed class StairsManager : Component
{
    /// <summary>What a broken stair shakes; set by the game scene's builder, reached by each stair through its manager.</summary>
    public IVibration Vibration { get; set; } = new NoVibration();

    /// <summary>Placement stops while fewer than this many blocks are parked; a fork takes two.</summary>
    public const int Reserve = 4;

    /// <summary>Placement loops of each kind made with the field, more than a run has seen running at once (two).</summary>
    private const int PlacersAhead = 4;

    private static readonly Comparison<GameObject> ByHeight = static (a, b) =>
    {
        var ya = a.Transform.Position.Y;
        var yb = b.Transform.Position.Y;
        return ya > yb ? 1 : ya < yb ? -1 : 0;
    };

    public int m_StairQuantity;
    public float stairsHeight = 0.5f;
    public float distanceX = 1.5f;
    public float distanceY = 2.5f;
    public List<GameObject> ActiveList = [];
    public Queue<GameObject> StairTong = new();
    public Vector3 LastPosition;
    public GameObject? p_Player;
    public GameObject? m_StairsPrefab;
    public MainSceneManager? p_MainSceneManager;
    public ItemManager? p_ItemManager;
    public AudioSource? p_AudioSource;
    public bool isNormalStair;
    public bool isNormalEffect;

    // Placement loops that ended, one stack for each way of placing: several may run at once.
    private readonly Stack<FrameLoop> _singlePlacers = new();
    private readonly Stack<FrameLoop> _pairPlacers = new();

    public void Init(MainSceneManager mainSceneManager, GameObject player, GameObject stairsPrefab, int quantity, bool isnormalStair, bool isnormalEffect)
    {
        isNormalStair = isnormalStair;
        isNormalEffect = isnormalEffect;
        p_MainSceneManager = mainSceneManager;
        m_StairQuantity = quantity;
        p_Player = player;
        m_StairsPrefab = stairsPrefab;
        p_ItemManager = mainSceneManager.p_ItemManager;

        // Every block may be placed at once: the list never grows in a step.
        ActiveList.EnsureCapacity(quantity);
        for (var i = _pairPlacers.Count; i < PlacersAhead; i++)
        {
            _pairPlacers.Push(NewPlacer(_pairPlacers, pairs: true));
            _singlePlacers.Push(NewPlacer(_singlePlacers, pairs: false));
        }

        MakeStairs();
        StartTask(SetStairs());
        p_AudioSource = GetComponent<AudioSource>();
    }

    public void MakeStairs()
    {
        var scene = p_MainSceneManager!;
        var curtain = scene.p_TimerManager?.P_TimerRect?.GetComponent<EnemyMovement>();
        for (var i = 0; i < m_StairQuantity; i++)
        {
            var block = Instantiate(m_StairsPrefab!, Vector3.Zero, GameObject);
            block.Transform.LocalPosition = Vector3.Zero;

            // Hidden before its links are set, so its hide handling does nothing this once.
            block.SetActive(false);
            if (block.GetComponent<Stairs>() is { } stair)
            {
                stair.p_UIManager = scene.p_UIManager;
                stair.p_EnemyMovement = curtain;
                stair.m_StairEffectManager = scene.p_StairEffectManager;
                stair.m_StairsManager = this;
                stair.SetStair(isNormalStair, isNormalEffect);
            }

            StairTong.Enqueue(block);
        }
    }

    /// <summary>Places the oldest parked block one step from <see cref="LastPosition"/> (0.5 right, -1.5 left).</summary>
    public Vector3 PoopStair(float velue)
    {
        var block = StairTong.Dequeue();
        block.SetActive(true);
        block.GetComponent<Stairs>()?.SetInitLife(Random.Range(1, 10));
        block.Transform.Position = LastPosition + new Vector3(distanceX + (2f * distanceX * velue), -distanceY, 0f);
        ActiveList.Add(block);
        var position = block.Transform.Position;
        if (Random.Range(0, 4) == 0)
        {
            p_ItemManager?.SetItem(position, ItemState.Coin);
        }

        return position;
    }

    public void ReturnToTong(GameObject block)
    {
        ActiveList.Remove(block);
        block.SetActive(false);
        StairTong.Enqueue(block);
        if (StairTong.Count >= Reserve && p_MainSceneManager is { IsFinishGame: false })
        {
            StairsReposition_Ver2();
        }
    }

    /// <summary>The highest placed block; the list stays sorted by height, lowest first.</summary>
    public GameObject GetNearstPosition()
    {
        ActiveList.Sort(ByHeight);
        return ActiveList[^1];
    }

    public void StairsReposition_Ver2()
    {
        if (StairTong.Count < Reserve || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        RunTask(Placer(pairs: Random.Range(0, 4) != 0));
    }

    /// <summary>A reused loop that places stairs once a frame while enough wait in reserve, as <see cref="SetStairsPosition"/> does.</summary>
    private FrameLoop Placer(bool pairs)
    {
        var ended = pairs ? _pairPlacers : _singlePlacers;
        return ended.TryPop(out var reused) ? reused.Restart() : NewPlacer(ended, pairs);
    }

    // Apart from Placer, so that reusing a loop does not make this closure.
    private FrameLoop NewPlacer(Stack<FrameLoop> ended, bool pairs)
    {
        FrameLoop? loop = null;
        loop = new FrameLoop(() =>
        {
            if (StairTong.Count < Reserve)
            {
                ended.Push(loop!);
                return false;
            }

            if (pairs)
            {
                PlaceOneOrTwo();
            }
            else
            {
                PlaceOne();
            }

            return true;
        });
        return loop;
    }

    private IEnumerator SetStairs()
    {
        yield return null;
        LastPosition = Vector3.Zero;
        StartTask(SetStairsPosition());
        if (p_Player?.GetComponentInChildren<Character.Player>(includeInactive: true) is { } player)
        {
            player.SetToReady();
            player.ReturnToNormalState();
        }
    }

    private IEnumerator SetStairsPosition()
    {
        while (StairTong.Count >= Reserve)
        {
            PlaceOne();
            yield return null;
        }
    }

    private void PlaceOne() => LastPosition = PoopStair(Random.Range(0, 2) == 0 ? 0.5f : -1.5f);

    private void PlaceOneOrTwo()
    {
        var draw = Random.Range(0, 3);
        if (draw is 1 or 2)
        {
            var right = PoopStair(0.5f);
            var left = PoopStair(-1.5f);
            LastPosition = Random.Range(0, 2) == 1 ? right : left;
        }
        else
        {
            PlaceOne();
        }
    }
}
