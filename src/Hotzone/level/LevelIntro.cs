using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
using Hotzone.State;

namespace Hotzone.Level;

/// <summary>
/// The level start on the HUD: the level's number and name, what to clear (the enemies that count, by kind) and the
/// level's hint, shown for <see cref="ShowTime"/> seconds of game time and then faded out over <see cref="FadeTime"/>.
/// </summary>
public sealed class LevelIntro : Component
{
    public Text? TitleText;
    public Text? ObjectiveText;
    public Text? HintText;
    /// <summary>The panel behind the texts; fades with them.</summary>
    public Image? Backing;
    public float ShowTime = 4f;
    public float FadeTime = 0.8f;

    float shownAt;
    readonly Dictionary<Graphic, float> alpha = new();

    protected override void OnStart()
    {
        var handler = GameHandler._Instance;
        var data = handler.Exists() ? handler._LvlData : null;
        if (data is null)
        {
            GameObject.SetActive(false);
            return;
        }
        var name = data.GetComponent<LevelName>();
        int number = Settings.GetInt(Prefs.SelectedLevel) + 1;
        string title = name is null || name.Title.Length == 0 ? $"LEVEL {number}" : $"LEVEL {number}: {name.Title.ToUpperInvariant()}";
        Set(TitleText, title);
        Set(ObjectiveText, Objective(data));
        Set(HintText, name?.Hint ?? "");
        foreach (var g in new Graphic?[] { TitleText, ObjectiveText, HintText, Backing })
            if (g.Exists()) alpha[g!] = g!.Color.A;
        shownAt = Time.Now;
    }

    static void Set(Text? text, string value)
    {
        if (!text.Exists()) return;
        text!.Value = value;
        text.GameObject.SetActive(value.Length > 0);
    }

    protected override void OnUpdate()
    {
        float t = Time.Now - shownAt - ShowTime;
        if (t <= 0f) return;
        if (t >= FadeTime)
        {
            GameObject.SetActive(false);
            return;
        }
        float k = 1f - t / MathF.Max(FadeTime, 1e-3f);
        foreach (var (g, a) in alpha)
            if (g.Exists()) g.Color = new Color(g.Color.R, g.Color.G, g.Color.B, a * k);
    }

    /// <summary>What to clear in a level: "Clear 3 zombies, 4 viruses and 2 targets", from the enemies that report their deaths.</summary>
    public static string Objective(LevelData data)
    {
        int zombies = 0, viruses = 0, targets = 0;
        foreach (var e in data.GetComponentsInChildren<AIController>(true))
            if (e.IsVirus) viruses++; else zombies++;
        targets = data.GetComponentsInChildren<Ai_Damaged>(true).Count;
        var parts = new List<string>();
        if (zombies > 0) parts.Add(Count(zombies, "zombie", "zombies"));
        if (viruses > 0) parts.Add(Count(viruses, "virus", "viruses"));
        if (targets > 0) parts.Add(Count(targets, "target", "targets"));
        if (zombies + viruses + targets != data.LevelNumberOfEnemies || parts.Count == 0)
            return $"Clear {Count(data.LevelNumberOfEnemies, "enemy", "enemies")}";
        string list = parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
        return "Clear " + list;
    }

    static string Count(int n, string one, string many) => $"{n} {(n == 1 ? one : many)}";
}
