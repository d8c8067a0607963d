/*
 * Pins down when ExternalLinks.Open hands an address to the system's link opener. Run builds a
 * world with captured logging, an AppLifetime carrying the run's mode and a fake opener that
 * records calls; the tests then compare the return value, the recorded calls and the log. In a
 * normal run the address decides and nothing is logged, while in a headless or scripted run
 * nothing is opened and the address is logged.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Tests.FrontEnd;

public class ExternalLinkTests
{
    sealed class FakeOpener(bool works) : ILinkOpener
    {
        public readonly List<Uri> Opened = new();

        public bool Open(Uri address)
        {
            // Recorded before the result is returned, so a failing opener still shows that it was
            // asked.
            Opened.Add(address);
            return works;
        }
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. Capture starts before any link is
    /// tried, so no line is missed.
    /// </summary>
    static (World World, FakeOpener Opener) Run(bool headless, bool scripted, bool openerWorks = true)
    {
        var world = new World(new Logger { ToStandardOutput = false });
        world.Logger.StartCapture();
        world.SetService(new AppLifetime { IsHeadless = headless, IsScripted = scripted });
        var opener = new FakeOpener(openerWorks);
        world.SetService<ILinkOpener>(opener);
        return (world, opener);
    }

    [Theory]
    [InlineData("https://hotzone.example/games", true)]
    [InlineData("http://hotzone.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("hotzone.example/games", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_person_at_the_window_gets_absolute_http_addresses_opened_and_nothing_logged(string? address, bool accepted)
    {
        var (world, opener) = Run(headless: false, scripted: false);
        using (world)
        {
            Assert.Equal(accepted, ExternalLinks.Open(world, address));
            Assert.Equal(accepted ? 1 : 0, opener.Opened.Count);
            Assert.Empty(world.Logger.Captured);
        }
    }

    [Fact]
    public void An_opener_that_fails_changes_nothing_and_says_nothing()
    {
        var (world, opener) = Run(headless: false, scripted: false, openerWorks: false);
        using (world)
        {
            Assert.False(ExternalLinks.Open(world, "https://hotzone.example/rate"));
            Assert.Single(opener.Opened);
            Assert.Empty(world.Logger.Captured);
        }
    }

    /// <summary>
    /// When both flags are set the log says headless, so that flag is looked at first.
    /// </summary>
    [Theory]
    [InlineData(true, false, "headless")]
    [InlineData(false, true, "scripted")]
    [InlineData(true, true, "headless")]
    public void Headless_and_scripted_runs_never_open_a_link_and_log_its_address(bool headless, bool scripted, string kind)
    {
        var (world, opener) = Run(headless, scripted);
        using (world)
        {
            Assert.False(ExternalLinks.Open(world, "https://hotzone.example/games"));
            // A file address is refused without a word in a normal run but logged here, so the
            // mode has to be checked before the address.
            Assert.False(ExternalLinks.Open(world, "file:///etc/passwd"));
            Assert.Empty(opener.Opened);
            Assert.Equal(new[]
            {
                $"Link not opened in a {kind} run: https://hotzone.example/games",
                $"Link not opened in a {kind} run: file:///etc/passwd",
            }, world.Logger.Captured);
        }
    }
}
