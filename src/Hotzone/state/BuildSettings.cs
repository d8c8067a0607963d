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
        get => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "build-settings.json"));
        set => current = value;
    }

    public static BuildSettings Load(string path)
    {
        try
        {
            var json = File.ReadAllText(path);
            return JsonSerializer.Deserialize<BuildSettings>(json, new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) ?? new BuildSettings();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Write($"Build settings {path} cannot be read ({e.Message}); store links are off.");
            return new BuildSettings();
        }
    }
}
