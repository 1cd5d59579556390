using System.Numerics;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Physics;
using Catscade.Engine.Rendering;
using Catscade.Game;
using Catscade.Game.Character;
using Catscade.Game.Field;
using Catscade.Game.Items;
using Catscade.Game.View;
using Catscade.Online;

namespace Catscade.Scenes;

/// <summary>
/// The run's object templates by resource path: the cat of each player skin ("Player/Cat0")
/// with its sensor, coin collector, cleaner area and four followers, and the coin ("Item/Coin_Normal").
/// </summary>
public static class GameTemplates
{
    /// <summary>The cat stands this far above the middle of its stair; its feet meet the stair's top.</summary>
    public const float StandHeight = 2.85f;

    private const string PlayerPrefix = "Player/";
    private const float StairTop = 0.32f;
    private const float CoinScale = 20f;
    private const float CoinSize = 1.2f;
    private static readonly float[] FollowerAlpha = [0.45f, 0.3f, 0.2f, 0.12f];

    public static void Register(GameRuntime runtime) => runtime.Resources.AddProvider(path => Make(runtime, path));

    private static object? Make(GameRuntime runtime, string path)
    {
        if (path == MainSceneManager.CoinTemplatePath)
        {
            return MakeCoin(runtime);
        }

        if (!path.StartsWith(PlayerPrefix, StringComparison.Ordinal))
        {
            return null;
        }

        var key = path[PlayerPrefix.Length..];
        var skins = SkinCatalogue.Categories[(int)SkinState.PlayerSkin].ShopSkinName;
        return Array.IndexOf(skins, key) >= 0 ? MakeCat(runtime, key) : null;
    }

    private static GameObject MakeCat(GameRuntime runtime, string key)
    {
        var root = runtime.CreateTemplate(PlayerPrefix + key);
        var cat = runtime.CreateTemplate("Cat", root);
        cat.Tag = GameTags.Player;
        var poses = CatPoses.Load(runtime, key);
        var renderer = cat.AddComponent<SpriteRenderer>();
        renderer.Sprite = poses.Idle;
        renderer.SortingOrder = GameLayers.Cat;
        cat.AddComponent<Animator>().Controller = poses.Controller();
        var body = cat.AddComponent<Rigidbody2D>();
        body.IsKinematic = true;
        body.GravityScale = 0f;
        var player = cat.AddComponent<Player>();
        cat.AddComponent<PlayerMove>();
        cat.AddComponent<Test_Input>();
        cat.AddComponent<PlayerSoundCue>();

        Area(runtime, cat, "StairSensor", new Vector2(0f, -StandHeight), new Vector2(1f, 0.6f)).AddComponent<CheckStair>().m_Player = player;
        var collector = Area(runtime, cat, "CoinCollector", new Vector2(0f, -1.3f), new Vector2(1.4f, 1.4f)).AddComponent<ItemChecker>();
        player.m_ItemChecker = collector;

        // Everything well above the cat is behind it: side branches and coins it passed by go
        // back to their pools, so the field keeps growing. The area starts above the top of the
        // view, so its dark bursts happen out of sight, and far above the stair just left, which
        // the sensor breaks with the player's credit.
        const float sweepFrom = 20f;
        const float sweepHeight = 400f;
        Area(runtime, cat, "StairCleaner", new Vector2(0f, sweepFrom + (sweepHeight * 0.5f)), new Vector2(400f, sweepHeight))
            .AddComponent<StairCleaner>().m_BrakerState = StairCleaner.StairBraker.Cleaner;

        player.p_FollowerManager = Followers(runtime, root, cat, renderer.Sprite);
        return root;
    }

    private static FollowerManager Followers(GameRuntime runtime, GameObject root, GameObject cat, Sprite? sprite)
    {
        var manager = root.AddComponent<FollowerManager>();
        var trail = new GameObject[FollowerAlpha.Length];
        var renderers = new SpriteRenderer[FollowerAlpha.Length];
        for (var i = 0; i < trail.Length; i++)
        {
            trail[i] = runtime.CreateTemplate("Follower" + (i + 1), root);
            renderers[i] = trail[i].AddComponent<SpriteRenderer>();
            renderers[i].Sprite = sprite;
            renderers[i].Color = new Color(1f, 1f, 1f, FollowerAlpha[i]);
            renderers[i].SortingOrder = GameLayers.Follower;
        }

        manager.p_Target = cat;
        (manager.FollowObj_01, manager.FollowObj_02, manager.FollowObj_03, manager.FollowObj_04) = (trail[0], trail[1], trail[2], trail[3]);
        manager.renderrs = renderers;
        return manager;
    }

    private static GameObject Area(GameRuntime runtime, GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var area = runtime.CreateTemplate(name, parent);
        area.Transform.LocalPosition = new Vector3(at, 0f);
        area.AddComponent<BoxCollider2D>().Size = size;
        return area;
    }

    private static GameObject MakeCoin(GameRuntime runtime)
    {
        var coin = runtime.CreateTemplate(MainSceneManager.CoinTemplatePath);
        coin.Tag = GameTags.Item;
        coin.AddComponent<Item>();

        // The pool scales every coin by 20; the sizes below are of the coin as it is seen.
        coin.AddComponent<BoxCollider2D>().Size = new Vector2(CoinSize / CoinScale, CoinSize / CoinScale);
        var art = runtime.CreateTemplate("CoinArt", coin);
        var renderer = art.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = GameLayers.Coin;
        renderer.Sprite = runtime.Resources.Load<Sprite>("Item/CoinArt");
        if (renderer.Sprite is { } sprite)
        {
            art.Transform.LocalScale = Vector3.One * (CoinSize / CoinScale / sprite.Size.Y);
        }
        else
        {
            runtime.Log.LogError("Missing resource Item/CoinArt");
        }

        return coin;
    }

    /// <summary>The cat's four poses, re-pivoted so that its feet stand on the stair below its sensor.</summary>
    private sealed record CatPoses(Sprite? Idle, Sprite? Left, Sprite? Right, Sprite? Dead)
    {
        public static CatPoses Load(GameRuntime runtime, string key)
        {
            Sprite? Pose(string pose)
            {
                var path = $"PlayerArt/{key}/{pose}";
                if (runtime.Resources.Load<Sprite>(path) is not { } art)
                {
                    runtime.Log.LogError($"Missing resource {path}");
                    return null;
                }

                var drop = (StandHeight - StairTop) / art.Size.Y;
                return new Sprite(art.Texture, art.PixelsPerUnit, new Vector2(art.Pivot.X, art.Pivot.Y + drop), art.Region, art.Name);
            }

            return new CatPoses(Pose("Idle"), Pose("Left"), Pose("Right"), Pose("Dead"));
        }

        public AnimatorController Controller() => new AnimatorController("Cat", "Idle")
            .AddState(State("Idle", Idle))
            .AddState(State("Left", Left))
            .AddState(State("Right", Right))
            .AddState(State("Dead", Dead))
            .AddTransition(null, Player.LeftTrigger, "Left")
            .AddTransition(null, Player.RightTrigger, "Right")
            .AddTransition(null, Player.DieTrigger, "Dead");

        private static AnimatorState State(string name, Sprite? pose) => new(name, pose is null ? [] : [pose], 10f, loop: false);
    }
}
