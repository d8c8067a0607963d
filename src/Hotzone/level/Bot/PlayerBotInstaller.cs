using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;

namespace Hotzone.Level;

/// <summary>
/// Puts a <see cref="PlayerBot"/> (seeded with the world's seed) on the player of every play scene that loads, and
/// writes one log line when the level ends: won (the count reached zero) or lost (the health bar read 0).
/// </summary>
public sealed class PlayerBotInstaller : IEngineSystem
{
    GameHandler? watched;
    bool reported;
    double started;

    public void SceneLoaded(Scene scene)
    {
        var handler = GameHandler._Instance;
        var player = handler.Exists() ? handler.clsObjects._Player : null;
        if (!player.Exists()) return;
        var bot = player.GetComponent<PlayerBot>() ?? player.GameObject.AddComponent<PlayerBot>();
        bot.Seed = World.Current.Seed;
        watched = handler;
        reported = false;
        started = World.Current.Clock.Time;
    }

    public void EndFrame()
    {
        if (reported || !watched.Exists()) return;
        int level = Engine.Storage.Settings.GetInt(State.Prefs.SelectedLevel) + 1;
        double t = World.Current.Clock.Time - started;
        if (watched.clsDataTypes._CurrentEnemies <= 0)
            Log.Write($"Bot: level {level} won in {t:0.0} s.");
        else if (watched.failbool) Log.Write($"Bot: level {level} lost after {t:0.0} s.");
        else return;
        reported = true;
    }
}
