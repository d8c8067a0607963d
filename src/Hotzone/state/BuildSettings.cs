using System.Text.Json;
using System.Text.Json.Serialization;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Platform.AdNet;

namespace Hotzone.State;

/// <summary>
/// Settings of the build, read from content/build-settings.json: the two store links, and the ad networks' ad units
/// and game identifier with how each kind of ad behaves (load time, fill rate, failure rate).
/// </summary>
public sealed class BuildSettings
{
    public string MoreGamesUrl { get; init; } = "";
    public string RateUsUrl { get; init; } = "";
    [JsonIgnore] public AdNetworkSettings Ads { get; init; } = new();

    /// <summary>
    /// The build settings of the current world: read from its content folder on first use, empty (links refused)
    /// when the file is missing or bad or the world has no content folder. Setting them replaces them for that world.
    /// </summary>
    public static BuildSettings Current
    {
        get
        {
            var world = World.Current;
            var settings = world.GetService<BuildSettings>();
            if (settings is null)
            {
                var folder = ContentFolder.Of(world);
                settings = folder is null ? new BuildSettings() : Load(folder.Resolve(FileName));
                world.SetService(settings);
            }
            return settings;
        }
        set => World.Current.SetService(value);
    }

    /// <summary>The content check for the build settings file, for <c>--validate-content</c>.</summary>
    public static SceneFiles.ContentChecker Checker { get; } = new(f => f == FileName, Check);

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public const string FileName = "build-settings.json";

    /// <summary>
    /// Problems with the file: unreadable, not valid, store links that are not http(s) addresses, ad settings out of
    /// range ("line: field: what is wrong").
    /// </summary>
    public static IEnumerable<string> Check(string path)
    {
        BuildSettings s;
        var adErrors = new List<AdSettingsError>();
        try { s = Parse(File.ReadAllText(path), adErrors); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or SceneValueException) { return [e.Message]; }
        var errors = new List<string>();
        if (!Engine.Hosting.ExternalLinks.TryValidate(s.MoreGamesUrl, out _)) errors.Add($"moreGamesUrl \"{s.MoreGamesUrl}\" is not an http(s) address");
        if (!Engine.Hosting.ExternalLinks.TryValidate(s.RateUsUrl, out _)) errors.Add($"rateUsUrl \"{s.RateUsUrl}\" is not an http(s) address");
        errors.AddRange(adErrors.Select(e => e.ToString()));
        return errors;
    }

    /// <summary>Reads the settings; a bad ad value is logged and keeps its default.</summary>
    public static BuildSettings Load(string path)
    {
        try
        {
            var adErrors = new List<AdSettingsError>();
            var s = Parse(File.ReadAllText(path), adErrors);
            foreach (var e in adErrors) Log.Write($"Build settings {path}:{e}");
            return s;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or SceneValueException)
        {
            Log.Write($"Build settings {path} cannot be read ({e.Message}); store links and ads are off.");
            return new BuildSettings();
        }
    }

    /// <summary>The settings in <paramref name="json"/>; problems with the ad settings go to <paramref name="adErrors"/>.</summary>
    public static BuildSettings Parse(string json, List<AdSettingsError> adErrors)
    {
        var s = JsonSerializer.Deserialize<BuildSettings>(json, Options) ?? new BuildSettings();
        var ads = AdNetworkSettings.Read(JsonTree.Parse(json)["ads"], adErrors);
        return new BuildSettings { MoreGamesUrl = s.MoreGamesUrl, RateUsUrl = s.RateUsUrl, Ads = ads };
    }
}
