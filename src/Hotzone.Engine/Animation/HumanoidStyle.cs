using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Animation;

public enum HeadGear { None, Helmet, Cap, Beanie, Bandana }

/// <summary>Colours, proportions and gear of a humanoid model (<see cref="HumanoidModel"/>).</summary>
public sealed record HumanoidStyle
{
    public string Name { get; init; } = "humanoid";
    public Color Skin { get; init; } = new(0.85f, 0.68f, 0.55f);
    public Color Shirt { get; init; } = new(0.6f, 0.6f, 0.6f);
    public Color Pants { get; init; } = new(0.3f, 0.3f, 0.35f);
    public Color Shoes { get; init; } = new(0.15f, 0.12f, 0.1f);
    public Color Hair { get; init; } = new(0.2f, 0.14f, 0.1f);
    public Color Eyes { get; init; } = new(0.08f, 0.08f, 0.1f);
    /// <summary>Eyes that glow (emissive).</summary>
    public bool GlowingEyes { get; init; }
    /// <summary>Uniform size factor; 1 is about 1.8 m tall.</summary>
    public float Height { get; init; } = 1f;
    /// <summary>Width factor of the body parts.</summary>
    public float Bulk { get; init; } = 1f;
    /// <summary>Forward lean of spine and neck at rest, in degrees.</summary>
    public float Hunch { get; init; }
    /// <summary>Forearms bare (short or ripped sleeves).</summary>
    public bool BareForearms { get; init; }
    /// <summary>Ragged clothes: a bare arm and shin, rags hanging off the shirt.</summary>
    public bool Torn { get; init; }
    public HeadGear Gear { get; init; }
    public Color GearColor { get; init; } = new(0.3f, 0.35f, 0.3f);
    public bool Vest { get; init; }
    public Color VestColor { get; init; } = new(0.25f, 0.28f, 0.25f);
    public bool Backpack { get; init; }
    public Color BackpackColor { get; init; } = new(0.4f, 0.3f, 0.2f);
    /// <summary>A rifle in the right hand.</summary>
    public bool Rifle { get; init; }
}
