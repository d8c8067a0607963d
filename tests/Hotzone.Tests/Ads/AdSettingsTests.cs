/*
 * Checks how the ad part of the build settings is parsed, checked and reported. The tests start
 * from one valid text, Good, and spoil a single place in it by replacement. Read returns the
 * settings and adds mistakes to a list, content validation turns them into lines with the file
 * name, and Load logs them and goes on with defaults. In all three, a mistake must be found at its
 * line and field.
 */
using Hotzone.Cli;
using Hotzone.Engine.Scenes;
using Hotzone.Platform.AdNet;
using BuildSettings = Hotzone.State.BuildSettings;

namespace Hotzone.Tests.Ads;

/// <summary>The ad settings of content/build-settings.json: read into the networks' behaviour, every mistake named with its line and field.</summary>
public class AdSettingsTests
{
    const string Good = """
        {
          "moreGamesUrl": "https://a.example/games",
          "rateUsUrl": "https://a.example/rate",
          "ads": {
            "primary": {
              "initSeconds": 0.3,
              "banner": {"adUnitId": "b-1", "loadSeconds": 0.8, "fillRate": 0.75, "failureRate": 0.1},
              "interstitial": {"adUnitId": "i-1", "loadSeconds": 1.5, "fillRate": 1, "failureRate": 0, "closeAfterSeconds": 4},
            },
            "video": {
              "gameId": "g-1",
              "video": {"placement": "video", "loadSeconds": 2, "fillRate": 1, "failureRate": 0, "lengthSeconds": 12, "skipAfterSeconds": 5},
              "rewardedVideo": {"placement": "rewardedVideo", "lengthSeconds": 15, "skipAfterSeconds": 3},
              "banner": {"placement": "bannerad"},
            },
          },
        }
        """;

    [Fact]
    public void EveryKindOfAdReadsItsIdentifierAndBehaviour()
    {
        var errors = new List<SceneFileError>();
        var ads = BuildSettings.Read(Good, errors).Ads;
        Assert.Empty(errors);
        // Compares the whole value, so fields that the text leaves out, such as the close time,
        // must hold their defaults too.
        Assert.Equal(new AdKindSettings { Id = "b-1", LoadSeconds = 0.8f, FillRate = 0.75f, FailureRate = 0.1f }, ads.Primary.Banner);
        Assert.Equal(4f, ads.Primary.Interstitial.CloseAfterSeconds);
        Assert.Equal("g-1", ads.Video.GameId);
        Assert.Equal(0.5f, ads.Video.InitSeconds); // left out: the default
        Assert.Equal(("rewardedVideo", 15f, 3f), (ads.Video.RewardedVideo.Id, ads.Video.RewardedVideo.LengthSeconds, ads.Video.RewardedVideo.SkipAfterSeconds));
        Assert.Equal("bannerad", ads.Video.Banner.Id);
    }

    [Theory]
    [InlineData("\"fillRate\": 0.75", "\"fillRate\": 1.5", 7, "ads.primary.banner.fillRate: expected a fraction in 0..1, found 1.5")]
    [InlineData("\"failureRate\": 0.1", "\"failureRate\": \"often\"", 7, "ads.primary.banner.failureRate: expected a fraction in 0..1, found \"often\"")]
    [InlineData("\"loadSeconds\": 1.5", "\"loadSeconds\": -1", 8, "ads.primary.interstitial.loadSeconds: expected seconds in 0..120, found -1")]
    [InlineData("\"loadSeconds\": 2,", "\"loadSeconds\": 1e400,", 12, "ads.video.video.loadSeconds: expected seconds in 0..120")]
    [InlineData("\"adUnitId\": \"b-1\"", "\"adUnitId\": \"\"", 7, "ads.primary.banner.adUnitId: expected a name that is not empty")]
    [InlineData("\"gameId\": \"g-1\",", "", 10, "ads.video.gameId: missing")]
    [InlineData("\"skipAfterSeconds\": 3", "\"skipAfterSeconds\": 30", 13, "ads.video.rewardedVideo.skipAfterSeconds: 30 is longer than the video (15 s)")]
    [InlineData("\"closeAfterSeconds\": 4", "\"closeAfter\": 4", 8, "ads.primary.interstitial.closeAfter: unknown key")]
    [InlineData("{\"placement\": \"bannerad\"}", "{\"placement\": \"video\"}", 10, "ads.video: the three placements need three different names")]
    [InlineData("\"primary\": {", "\"primary\": 3, \"x\": {", 5, "ads.primary: expected an object, found 3")]
    public void AMistakeIsNamedWithItsLineAndFieldAndTheRestStillCounts(string from, string to, int line, string message)
    {
        // Guards the case itself: if Good no longer held the fragment, Replace would change
        // nothing and the test would run on a valid text.
        Assert.Contains(from, Good);
        var errors = new List<SceneFileError>();
        var ads = BuildSettings.Read(Good.Replace(from, to), errors).Ads;
        // Other errors may stand beside the expected one, such as an unknown key x next to the
        // wrong primary.
        Assert.Contains(errors, e => e.Line == line && $"{e.Field}: {e.Message}".StartsWith(message, StringComparison.Ordinal));
        // The game identifier lies outside the spoiled field, so it must still be read; the cases
        // that remove it or fault the video object as a whole are left out.
        if (!message.StartsWith("ads.video.gameId") && !message.StartsWith("ads.video:")) Assert.Equal("g-1", ads.Video.GameId);
    }

    [Fact]
    public void ContentValidationNamesTheFileLineAndField()
    {
        // A folder with a unique name keeps parallel runs apart. It holds just the build file and
        // the spoiled settings, and is deleted even when the check fails.
        var root = Path.Combine(Path.GetTempPath(), "hotzone-ad-settings", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.Copy(Path.Combine(GameTestHost.ContentRoot, "build.json"), Path.Combine(root, "build.json"));
            File.WriteAllText(Path.Combine(root, BuildSettings.FileName), Good.Replace("\"fillRate\": 0.75", "\"fillRate\": 2"));
            var lines = GameWiring.Hooks().ValidateContent!(root);
            Assert.Contains("build-settings.json:7: field ads.primary.banner.fillRate: expected a fraction in 0..1, found 2", lines);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ABadValueInTheShippedFileKeepsItsDefaultAndIsLogged()
    {
        var path = Path.Combine(Path.GetTempPath(), "hotzone-ad-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, Good.Replace("\"fillRate\": 0.75", "\"fillRate\": -3"));
        // Load is given no logger, yet its message has to land in this one, so the world is made
        // with it and the capture started before the file is read.
        var log = new Engine.Core.Logger { ToStandardOutput = false };
        log.StartCapture();
        try
        {
            using var world = new Engine.Core.World(log);
            var ads = BuildSettings.Load(path).Ads;
            // Only the bad field falls back, to 1; its neighbour in the same object keeps the 0.8
            // from the file.
            Assert.Equal(1f, ads.Primary.Banner.FillRate);
            Assert.Equal(0.8f, ads.Primary.Banner.LoadSeconds);
            Assert.Contains(log.Captured, l => l.Contains(":7: field ads.primary.banner.fillRate"));
        }
        finally { File.Delete(path); }
    }
}
