using System.Text.Json;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;

namespace Hotzone.State;

/// <summary>Settings of the build, read from content/build-settings.json: the two store links and the ad identifiers.</summary>
public sealed class BuildSettings
{
    public string MoreGamesUrl { get; init; } = "";
    public string RateUsUrl { get; init; } = "";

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

    /// <summary>Problems with the file: unreadable, not valid, or store links that are not http(s) addresses.</summary>
    public static IEnumerable<string> Check(string path)
    {
        BuildSettings s;
        try { s = JsonSerializer.Deserialize<BuildSettings>(File.ReadAllText(path), Options) ?? new BuildSettings(); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return [e.Message]; }
        var errors = new List<string>();
        if (!Engine.Hosting.ExternalLinks.TryValidate(s.MoreGamesUrl, out _)) errors.Add($"moreGamesUrl \"{s.MoreGamesUrl}\" is not an http(s) address");
        if (!Engine.Hosting.ExternalLinks.TryValidate(s.RateUsUrl, out _)) errors.Add($"rateUsUrl \"{s.RateUsUrl}\" is not an http(s) address");
        return errors;
    }

    public static BuildSettings Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<BuildSettings>(File.ReadAllText(path), Options) ?? new BuildSettings();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Write($"Build settings {path} cannot be read ({e.Message}); store links are off.");
            return new BuildSettings();
        }
    }
}
