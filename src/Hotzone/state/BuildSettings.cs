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
    public AdNetworkSettings Ads { get; init; } = new();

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

    /// <summary>The content check for the build settings file, for <c>--validate-content</c> and the start.</summary>
    public static SceneFiles.ContentChecker Checker { get; } = new(f => f == FileName, path =>
    {
        var errors = new List<SceneFileError>();
        Read(File.ReadAllText(path), errors);
        return errors;
    });

    public const string FileName = "build-settings.json";

    /// <summary>
    /// Reads the file's text. Every problem goes to <paramref name="errors"/> with its line and key (the file name
    /// left to the caller); what is good is kept, what is bad keeps its default. Keys match whatever their case.
    /// </summary>
    public static BuildSettings Read(string json, List<SceneFileError> errors)
    {
        void Error(int line, string key, string message) => errors.Add(new SceneFileError("", line, "", key, message));
        JsonValueView root;
        try { root = JsonTree.Parse(json); }
        catch (SceneValueException e)
        {
            Error(e.Line, "", e.Message);
            return new BuildSettings();
        }
        if (!root.IsObject)
        {
            Error(root.Line, "", $"expected an object of build settings, found {root.Describe()}");
            return new BuildSettings();
        }
        string moreGames = "", rateUs = "";
        var ads = new AdNetworkSettings();
        foreach (var p in root.Properties)
        {
            try
            {
                switch (p.Name.ToLowerInvariant())
                {
                    case "moregamesurl": moreGames = Link(p.Value); break;
                    case "rateusurl": rateUs = Link(p.Value); break;
                    case "ads":
                        var adErrors = new List<AdSettingsError>();
                        ads = AdNetworkSettings.Read(p.Value, adErrors);
                        foreach (var e in adErrors) Error(e.Line, e.Field, e.Message);
                        break;
                    default: throw new SceneValueException(p.Line, "unknown key; the build settings are moreGamesUrl, rateUsUrl, ads");
                }
            }
            catch (SceneValueException e) { Error(e.Line, p.Name, e.Message); }
        }
        return new BuildSettings { MoreGamesUrl = moreGames, RateUsUrl = rateUs, Ads = ads };
    }

    /// <summary>A store link: an absolute http or https address.</summary>
    static string Link(JsonValueView v)
    {
        var address = v.GetString();
        if (!Engine.Hosting.ExternalLinks.TryValidate(address, out _)) throw v.Expected("an http or https address");
        return address;
    }

    /// <summary>The settings in the file at <paramref name="path"/>; each problem is logged and leaves its default (links refused, ads off).</summary>
    public static BuildSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Build settings {path} cannot be read ({e.Message}); store links and ads are off.");
            return new BuildSettings();
        }
        var errors = new List<SceneFileError>();
        var settings = Read(text, errors);
        foreach (var e in errors) Log.Write((e with { File = path }).ToString());
        return settings;
    }
}
