using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;
using Hotzone.Level;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.Level;

public class FirstFrameTests
{
    /// <summary>
    /// A scene draws once as it goes live, before any start has run (after NEXT LEVEL, the reloaded play scene):
    /// the player's own body must already be hidden then, or the view looks out through the character's head.
    /// </summary>
    [Fact]
    public void ThePlayersBodyIsHiddenInTheFrameThePlaySceneGoesLive()
    {
        using var t = new GameTestHost(1f / 60f);
        SceneFiles.Install(t.World, GameTestHost.ContentRoot);
        Assert.True(t.World.Scenes.LoadNow("play"));   // live, not a frame stepped
        var player = GameHandler._Instance!.clsObjects._Player!.GameObject;
        var body = player.GetComponentInChildren<ThirdPersonBody>()!;
        var shown = body.GameObject.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Enabled).Select(r => r.Name).ToList();
        Assert.True(shown.Count == 0, "drawn in the first frame: " + string.Join(", ", shown));
        t.Step(5);
        Assert.False(body.Shown);
    }
}
