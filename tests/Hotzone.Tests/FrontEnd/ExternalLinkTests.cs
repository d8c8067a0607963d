using Hotzone.Engine.Hosting;

namespace Hotzone.Tests.FrontEnd;

public class ExternalLinkTests
{
    [Theory]
    [InlineData("https://hotzone.example/games", true)]
    [InlineData("http://hotzone.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("hotzone.example/games", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyAbsoluteHttpAddressesAreOpened(string? address, bool accepted)
    {
        using var host = new HeadlessHost();
        var opened = new List<Uri>();
        ExternalLinks.Opener = u => { opened.Add(u); return true; };
        Assert.Equal(accepted, ExternalLinks.Open(address));
        Assert.Equal(accepted ? 1 : 0, opened.Count);
    }
}
