/*
 * Checks that the statics AdManager._Instance and BuildSettings.Current follow whichever world is
 * current, by filling one world, creating a second, then switching back.
 */
using Hotzone.Ads;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.State;

namespace Hotzone.Tests;

public class WorldServicesTests
{
    [Fact]
    public void Published_instances_and_run_settings_belong_to_the_world_that_set_them()
    {
        using var a = new GameTestHost();
        var manager = new GameObject("Ads Manager", a.World.Scenes.Active).AddComponent<AdManager>();
        AdManager._Instance = manager;
        var opener = new DesktopLinkOpener();
        a.World.SetService<ILinkOpener>(opener);
        BuildSettings.Current = new BuildSettings { MoreGamesUrl = "https://a.example/" };

        // Constructing a second host also makes its world current, so the static reads below stop
        // seeing a's values.
        using var b = new GameTestHost();
        Assert.Null(AdManager._Instance);
        // An unregistered service comes back as null, not as an exception.
        Assert.Null(b.World.GetService<ILinkOpener>());
        Assert.StartsWith("https://", BuildSettings.Current.MoreGamesUrl); // read from b's content folder
        Assert.NotEqual("https://a.example/", BuildSettings.Current.MoreGamesUrl);

        // Both hosts are still alive here, so a's exact objects must reappear.
        a.World.MakeCurrent();
        Assert.Same(manager, AdManager._Instance);
        Assert.Same(opener, a.World.GetService<ILinkOpener>());
        Assert.Equal("https://a.example/", BuildSettings.Current.MoreGamesUrl);
        AdManager._Instance = null;
        Assert.Null(AdManager._Instance);
    }
}
