using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Core;

/// <summary>Scene loading for components: the running world's <see cref="SceneManager"/>.</summary>
public static class SceneLoading
{
    static SceneManager M => World.Current.Scenes;

    public static LoadOperation LoadAsync(int buildIndex) => M.LoadAsync(buildIndex);
    public static LoadOperation LoadAsync(string name) => M.LoadAsync(name);
    public static string ActiveSceneName => M.ActiveName;
    public static int ActiveBuildIndex => M.ActiveBuildIndex;
    /// <summary>Starts loading the active scene again by its name.</summary>
    public static LoadOperation ReloadActive() => M.ReloadActive();
}
