using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Level;

/// <summary>
/// A round radar seen from above: the player at the centre with forward up (the map turns with the player's heading),
/// one dot per living melee enemy (<see cref="AIController"/>) and target (<see cref="Ai_Damaged"/>) within
/// <see cref="Range"/> metres, and a square per living armed NPC (<see cref="Npc.AI"/>) by its side: friends (the player's
/// squad, faction 1) in <see cref="FriendColor"/>, foes in <see cref="FoeColor"/> (faction 2) or <see cref="RaiderColor"/>
/// (faction 3, hostile to all). Its own rectangle is the map; the dots are child images it creates and positions every frame.
/// </summary>
public sealed class MiniMap : Component
{
    /// <summary>World distance from the centre to the map's edge, in metres.</summary>
    public float Range = 40f;
    /// <summary>Dot size in reference pixels.</summary>
    public float DotSize = 9f;
    public Color EnemyColor = new(0.95f, 0.25f, 0.2f);
    public Color VirusColor = new(0.55f, 0.95f, 0.25f);
    public Color TargetColor = new(1f, 0.8f, 0.2f);
    public Color FriendColor = new(0.3f, 0.72f, 1f);
    public Color FoeColor = new(1f, 0.5f, 0.1f);
    public Color RaiderColor = new(0.78f, 0.4f, 1f);
    /// <summary>Seconds between two searches for new enemies.</summary>
    public float RefreshInterval = 0.25f;
    /// <summary>The transform at the centre; the level controller's player when unset.</summary>
    public Transform? Player;

    /// <summary>The dots shown in the last frame, by the enemy they stand for.</summary>
    [NonSerialized] public Dictionary<Component, Image> Dots = new();
    float nextRefresh = float.NegativeInfinity;
    UIRect? rect;
    readonly List<Component> gone = new();
    readonly List<AIController> foundEnemies = new();
    readonly List<Ai_Damaged> foundTargets = new();
    readonly List<Npc.AI> foundNpcs = new();

    protected override void OnStart() => rect = GetComponent<UIRect>();

    protected override void OnUpdate()
    {
        if (Time.RealTime >= nextRefresh)
        {
            nextRefresh = Time.RealTime + RefreshInterval;
            foundEnemies.Clear();
            GameObject.FindAll(foundEnemies);
            foreach (var e in foundEnemies) Track(e, e.IsVirus ? VirusColor : EnemyColor);
            foundTargets.Clear();
            GameObject.FindAll(foundTargets);
            foreach (var e in foundTargets) Track(e, TargetColor);
            foundNpcs.Clear();
            GameObject.FindAll(foundNpcs);
            foreach (var npc in foundNpcs)
                if (!Dead(npc)) Track(npc, npc.factionNum == Platform.FpKit.NpcFactions.Player ? FriendColor : npc.factionNum == 3 ? RaiderColor : FoeColor);
        }
        var centre = CentreTransform();
        float radius = rect.Exists() ? MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) * 0.5f : 90f;
        float scale = radius / MathF.Max(1f, Range);
        float yaw = centre is null ? 0f : Mathx.ToEuler(centre.Rotation).Y * MathF.PI / 180f;
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        gone.Clear();
        foreach (var (enemy, dot) in Dots)
        {
            if (!enemy.Exists() || !dot.Exists() || (enemy is AIController ai && ai.IsDeath) || (enemy is Npc.AI npc && Dead(npc))) { gone.Add(enemy); continue; }
            bool show = centre is not null;
            if (show)
            {
                var d = enemy.Transform.Position - centre!.Position;
                // into the player's frame: x to the right, z forward
                float right = d.X * cos - d.Z * sin;
                float forward = d.X * sin + d.Z * cos;
                var at = new Vector2(right, -forward) * scale;
                show = at.Length() <= radius - DotSize * 0.5f;
                if (show) dot.GetComponent<UIRect>()!.AnchoredPosition = at;
            }
            if (dot.GameObject.ActiveSelf != show) dot.GameObject.SetActive(show);
        }
        foreach (var enemy in gone)
        {
            if (Dots.Remove(enemy, out var dot) && dot.Exists()) Destroy(dot.GameObject);
        }
    }

    Transform? CentreTransform()
    {
        if (Player.Exists()) return Player;
        var handler = GameHandler._Instance;
        var p = handler.Exists() ? handler.clsObjects._Player : null;
        return p.Exists() ? p : null;
    }

    static bool Dead(Npc.AI npc) => !npc.IsActiveAndEnabled || npc.HealthComponent is { Dead: true };

    void Track(Component enemy, Color color)
    {
        if (Dots.ContainsKey(enemy) || (enemy is AIController { IsDeath: true })) return;
        var go = new GameObject("Dot " + enemy.GameObject.Name, GameObject.Scene);
        go.SetActive(false);
        go.Transform.SetParent(Transform, false);
        go.AddComponent<UIRect>().Place(UIRect.Middle, Vector2.Zero, new Vector2(DotSize));
        var img = go.AddComponent<Image>();
        img.Sprite = enemy is Npc.AI ? Sprite.RoundedRect : Sprite.Circle;
        img.Color = color;
        img.RaycastTarget = false;
        Dots[enemy] = img;
    }
}
