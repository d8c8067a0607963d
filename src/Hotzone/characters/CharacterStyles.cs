/*
 * Holds the looks of the characters as plain data, with no building logic. CharacterModels.StyleOf
 * picks a humanoid style by kind and hands it to HumanoidModel.Build, while the blob's style goes
 * to BuildBlob. Each static style is created once and shared by every model built from it. A
 * property that a style leaves out keeps the default of its type.
 */
using Hotzone.Engine.Animation;
using Hotzone.Engine.Rendering;

namespace Hotzone.Characters;

/// <summary>The looks of the game's humanoid characters.</summary>
public static class CharacterStyles
{
    /// <summary>
    /// The one humanoid style here that doesn't set Rifle, and the one that sets Hunch, Torn and
    /// GlowingEyes.
    /// </summary>
    public static HumanoidStyle Zombie { get; } = new()
    {
        Name = "zombie", Skin = new(0.47f, 0.57f, 0.44f), Shirt = new(0.45f, 0.38f, 0.3f), Pants = new(0.26f, 0.29f, 0.36f),
        Shoes = new(0.2f, 0.17f, 0.15f), Hair = new(0.18f, 0.17f, 0.14f), Eyes = new(0.95f, 0.85f, 0.3f), GlowingEyes = true,
        Hunch = 22f, BareForearms = true, Torn = true,
    };

    /// <summary>
    /// Sets no Skin, Bulk or Height, so those come from HumanoidStyle's defaults.
    /// </summary>
    public static HumanoidStyle FriendlySoldier { get; } = new()
    {
        Name = "soldier_friendly", Shirt = new(0.2f, 0.36f, 0.75f), Pants = new(0.17f, 0.24f, 0.45f), Shoes = new(0.12f, 0.12f, 0.14f),
        Gear = HeadGear.Helmet, GearColor = new(0.25f, 0.38f, 0.62f), Vest = true, VestColor = new(0.14f, 0.24f, 0.5f), Rifle = true,
    };

    public static HumanoidStyle HostileSoldier { get; } = new()
    {
        Name = "soldier_hostile", Skin = new(0.72f, 0.55f, 0.45f), Shirt = new(0.58f, 0.12f, 0.1f), Pants = new(0.16f, 0.13f, 0.13f),
        Shoes = new(0.08f, 0.07f, 0.07f), Gear = HeadGear.Beanie, GearColor = new(0.12f, 0.1f, 0.1f), Vest = true,
        VestColor = new(0.3f, 0.08f, 0.07f), Rifle = true, Bulk = 1.05f,
    };

    /// <summary>The third faction, hostile to everyone: purple, with a grey vest and a dark helmet.</summary>
    public static HumanoidStyle HostileRaider { get; } = new()
    {
        Name = "soldier_raider", Skin = new(0.8f, 0.62f, 0.5f), Shirt = new(0.42f, 0.2f, 0.55f), Pants = new(0.2f, 0.18f, 0.24f),
        Shoes = new(0.1f, 0.09f, 0.1f), Gear = HeadGear.Helmet, GearColor = new(0.2f, 0.18f, 0.22f), Vest = true,
        VestColor = new(0.36f, 0.36f, 0.38f), Rifle = true, Bulk = 1.1f,
    };

    public static HumanoidStyle PlayerRanger { get; } = new()
    {
        Name = "player_ranger", Shirt = new(0.36f, 0.46f, 0.24f), Pants = new(0.62f, 0.55f, 0.4f), Gear = HeadGear.Cap,
        GearColor = new(0.3f, 0.38f, 0.2f), Backpack = true, BackpackColor = new(0.45f, 0.32f, 0.2f), Rifle = true,
    };

    /// <summary>
    /// The only style with Bulk and Height below 1.
    /// </summary>
    public static HumanoidStyle PlayerScout { get; } = new()
    {
        Name = "player_scout", Skin = new(0.6f, 0.42f, 0.3f), Shirt = new(0.92f, 0.52f, 0.14f), Pants = new(0.22f, 0.3f, 0.5f),
        Hair = new(0.08f, 0.06f, 0.05f), Gear = HeadGear.Bandana, GearColor = new(0.8f, 0.12f, 0.15f), BareForearms = true,
        Bulk = 0.9f, Height = 0.96f, Rifle = true,
    };

    /// <summary>
    /// Has the largest Bulk and Height of these styles, and alone combines a vest with a backpack.
    /// </summary>
    public static HumanoidStyle PlayerHeavy { get; } = new()
    {
        Name = "player_heavy", Skin = new(0.9f, 0.75f, 0.62f), Shirt = new(0.12f, 0.55f, 0.55f), Pants = new(0.32f, 0.33f, 0.35f),
        Gear = HeadGear.Helmet, GearColor = new(0.22f, 0.24f, 0.26f), Vest = true, VestColor = new(0.2f, 0.22f, 0.22f),
        Backpack = true, BackpackColor = new(0.28f, 0.3f, 0.25f), Bulk = 1.18f, Height = 1.04f, Rifle = true,
    };
}

/// <summary>Colours and size of the crawling blob.</summary>
public sealed record BlobStyle
{
    public string Name { get; init; } = "virus";
    /// <summary>
    /// BuildBlob also uses this colour times 0.8 for the belly.
    /// </summary>
    public Color Body { get; init; } = new(0.45f, 0.72f, 0.22f);
    /// <summary>
    /// Lumps 0 and 2 take this colour as it is, lumps 1 and 3 take it times 0.8.
    /// </summary>
    public Color Lumps { get; init; } = new(0.62f, 0.3f, 0.6f);
    public Color Legs { get; init; } = new(0.3f, 0.45f, 0.15f);
    public Color Core { get; init; } = new(1f, 0.35f, 0.2f);
    /// <summary>
    /// Scales the Body joint and its height above the root together: 1 puts the joint at 0.32, 2 at
    /// 0.64. Lumps, core, eyes and legs hang below Body and so scale with it.
    /// </summary>
    public float Size { get; init; } = 1f;

    public static BlobStyle Virus { get; } = new();
}
