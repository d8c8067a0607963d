/*
 * Checks the order in which a world keeps its systems and how a host's run loop ends. One test
 * adds systems in a mixed order and reads them back; the other drives a host with a fixed frame
 * time and counts its frames.
 */
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Tests.Hosting;

public class HostTests
{
    /// <summary>
    /// Custom systems have no fixed place among the built-in ones, so their names in the shared
    /// list show that they keep the order they were added in.
    /// </summary>
    sealed class Recorder(string name, List<string> calls) : IEngineSystem
    {
        public void EndFrame() => calls.Add(name);
    }

    [Fact]
    public void Systems_run_in_the_frame_order_whatever_order_they_are_added_in()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var calls = new List<string>();
        world.AddSystem(new Recorder("first custom", calls));
        AudioSystem.Of(world);
        world.AddSystem(new UiSystem(world));
        world.AddSystem(new Renderer(world));
        world.AddSystem(new NavigationSystem());
        world.AddSystem(new Recorder("second custom", calls));
        PhysicsSystem.For(world);
        world.AddSystem(new InputSystem(world));

        Assert.Equal(
            [typeof(InputSystem), typeof(PhysicsSystem), typeof(NavigationSystem), typeof(Renderer), typeof(UiSystem), typeof(AudioSystem), typeof(Recorder), typeof(Recorder)],
            world.Systems.Select(s => s.GetType()));
        host.Step();
        Assert.Equal(["first custom", "second custom"], calls);
    }

    sealed class CountingHost(World world) : Host(world)
    {
        public int Frames;
        protected override float NextFrameTime()
        {
            // Called once per frame run, so Frames counts frames.
            Frames++;
            return 0.1f;
        }
    }

    [Fact]
    public void A_host_asks_before_every_frame_and_a_quit_request_ends_the_run()
    {
        using var host = new CountingHost(new World());
        int asked = 0;
        host.Run(() => ++asked > 3);
        // The fourth question answers true and ends the run before a fourth frame: four questions,
        // three frames.
        Assert.Equal((4, 3), (asked, host.Frames));
        Assert.Equal(0.3, host.World.Clock.RealTime, 5);

        // The request is lasting: RunFrame, Step and Run all leave the frame count at 3.
        host.RequestQuit();
        Assert.False(host.RunFrame());
        host.Step(5);
        host.Run();
        Assert.Equal(3, host.Frames);
    }
}
