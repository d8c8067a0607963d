using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Scenes;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.State;

namespace Hotzone.Tests.TpKit;

/// <summary>
/// A play scene in code: a walkable floor (baked when the scene loads), a level controller with one level whose
/// enemy count is <see cref="EnemyCount"/>, the player "FPS Player" (with player vitals) at its stand position, the
/// throw and zoom buttons, and whatever the test adds.
/// </summary>
sealed class PlayFixture : IDisposable
{
    public const int EnemyCount = 10;

    public GameTestHost T { get; }
    public GameHandler Handler = null!;
    public GameObject Player = null!;
    public PlayerVitals Vitals = null!;
    public GameObject BtnThrow = null!, BtnZoom = null!;
    public Scene Scene = null!;
    /// <summary>A root object of the scene to build content under.</summary>
    public Transform Content = null!;

    PlayFixture(GameTestHost t) => T = t;

    /// <param name="playerAt">The level's stand position for the player.</param>
    /// <param name="content">Builds the rest of the scene (enemies, targets, walls) while it loads.</param>
    /// <param name="throwables">The level controller's throwables list: the shipped throwables.</param>
    /// <param name="selectedThrowObj">The stored choice of throwable.</param>
    /// <param name="player">Adds components to the player object while the scene loads.</param>
    public static PlayFixture Build(Vector3 playerAt, Action<PlayFixture>? content = null, bool throwables = false,
        int selectedThrowObj = 0, Action<GameObject>? player = null)
    {
        var f = new PlayFixture(new GameTestHost());
        f.T.Store.SetInt(Prefs.SelectedThrowObj, selectedThrowObj);
        f.T.RegisterEmpty("frontend", 0);
        f.T.Load("play", scene =>
        {
            f.Scene = scene;
            var floor = new GameObject("Floor", scene);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
            floor.AddComponent<NavWalkable>();

            f.Content = new GameObject("Content", scene).Transform;
            f.BtnThrow = new GameObject("Btn_Throw", scene);
            f.BtnZoom = new GameObject("Btn_Zoom", scene);

            f.Player = new GameObject("FPS Player", scene);
            f.Vitals = f.Player.AddComponent<PlayerVitals>();
            player?.Invoke(f.Player);

            var level = new GameObject("Level1", null);
            var stand = new GameObject("PlayerStandPos", null);
            stand.Transform.SetParent(level.Transform, false);
            stand.Transform.LocalPosition = playerAt;
            var data = level.AddComponent<LevelData>();
            data.LevelNumberOfEnemies = EnemyCount;
            data.PlayerStandPos = stand.Transform;

            var handlerObj = new GameObject("GameHandler", scene);
            f.Handler = handlerObj.AddComponent<GameHandler>();
            f.Handler.clsUi = new _UI { Btn_Throw = f.BtnThrow };
            f.Handler.clsObjects = new _ObjectData
            {
                Levels = [level], Characters = [f.Player], Btn_Zoom = f.BtnZoom, ObjToThrow = throwables ? ShippedTemplates.Throwables() : [],
            };
            content?.Invoke(f);
        }, 1);
        return f;
    }

    /// <summary>Enemies reported dead so far.</summary>
    public int Deaths => EnemyCount - Handler.clsDataTypes._CurrentEnemies;

    public int Played(string clip) => AudioSystem.Of(T.World).Played.Count(p => p.Clip == clip);

    public void Step(int frames = 1) => T.Step(frames);
    public void Seconds(float s) => T.Seconds(s);

    public void Dispose() => T.Dispose();
}
