using System.Diagnostics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
using Hotzone.FrontEnd;
using Hotzone.Level;
using Hotzone.State;

namespace Hotzone.Tests.Integration;

/// <summary>
/// Entry point of the test assembly, run as a child process by the progress kill tests:
///   progress DATADIR    starts the game headless on a scene holding the real shop and level controller, then
///                       buys an item and completes a level, scene life after scene life, until killed.
/// It prints "ready" once the first frame's settings are on disk.
/// </summary>
public static class ProgressChild
{
    public const int Items = 400;
    public const int Price = 60;
    const int LevelCount = 100_000;

    public static string ItemName(int i) => $"Item{i}";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "progress") return 64;
        var hooks = new GameHooks
        {
            InstallContent = (world, _) => world.Scenes.RegisterCodeScene("progress", Build, buildIndex: 0),
        };
        var logger = new Logger { ToStandardOutput = false };
        // a long frame: the 2 s completion delay passes in 21 frames
        return GameBootstrap.Run(new BootOptions { Headless = true, DataDir = args[1], Seed = 1, FrameTime = 0.1f }, hooks, logger);
    }

    static void Build(Scene scene)
    {
        var level = new GameObject("Level", null); // a dormant template
        var stand = new GameObject("PlayerStandPos", null);
        stand.Transform.SetParent(level.Transform, false);
        var data = level.AddComponent<LevelData>();
        data.LevelNumberOfEnemies = 1;
        data.PlayerStandPos = stand.Transform;

        var shopObject = new GameObject("Shop", scene);
        shopObject.SetActive(false); // the items come first, so the shop finds them set up
        var shop = shopObject.AddComponent<GunSelection>();
        shop.isPlayerSelection = true;
        shop.Weapons = Enumerable.Range(0, Items).Select(i =>
        {
            var item = new GameObject(ItemName(i), scene);
            item.SetActive(false);
            var d = item.AddComponent<PlayerData>();
            d.PlayerName = ItemName(i);
            d.PlayerPrice = Price;
            d.PlayerID = 0;
            return item;
        }).ToArray();
        shopObject.SetActive(true);

        var complete = new GameObject("pnl_Complete", scene);
        complete.SetActive(false);
        var handler = new GameObject("GameHandler", scene).AddComponent<GameHandler>();
        handler.clsUi = new _UI { pnl_Complete = complete };
        handler.clsObjects = new _ObjectData { Levels = Enumerable.Repeat(level, LevelCount).ToArray() };
        var restart = new GameObject("Btn_Restart", scene).AddComponent<Button>();
        var driver = new GameObject("Driver", scene).AddComponent<Driver>();
        driver.Shop = shop;
        driver.Handler = handler;
        driver.Restart = restart;
    }

    /// <summary>Plays as a person would, fast: buys the first item not owned, kills the level's enemy, restarts once complete.</summary>
    sealed class Driver : Component
    {
        public GunSelection Shop = null!;
        public GameHandler Handler = null!;
        public Button Restart = null!;
        int frame;

        protected override void OnUpdate()
        {
            frame++;
            if (frame == 1)
            {
                int owned = Enumerable.Range(0, Items).Count(i => Settings.GetInt(Prefs.PlayerID + ItemName(i)) == 1);
                if (owned < Items)
                {
                    Shop.FncActiveWeapon(owned);
                    Shop.FncOnBuyWeapon();
                }
                Handler.FncCheckEnemy();
            }
            else if (frame == 2 && World.Current.Clock.FrameCount <= 3)
            {
                World.Current.GetService<ISettingsStore>()!.Flush();
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
            if (Handler.clsUi.pnl_Complete!.ActiveSelf) Handler.ButtonHandler(Restart);
        }
    }

    /// <summary>The test assembly run as a child: "dotnet Hotzone.Tests.dll ARGS".</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(ProgressChild).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
