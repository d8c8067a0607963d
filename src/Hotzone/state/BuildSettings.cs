using System.Text.Json;
using Hotzone.Engine.Core;

namespace Hotzone.State;

/// <summary>Settings of the build, read from content/build-settings.json: the two store links and the ad identifiers.</summary>
public sealed class BuildSettings
{
    public string MoreGamesUrl { get; init; } = "";
    public string RateUsUrl { get; init; } = "";

    static BuildSettings? current;

    /// <summary>The build settings of this run; loaded on first use, empty (links refused) when the file is missing or bad.</summary>
    public static BuildSettings Current
    {
        get => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", FileName));
        set => current = value;
    }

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
