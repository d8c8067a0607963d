namespace Hotzone.Engine.Rendering;

public enum TexturePattern { None, Checker, Stripes, Noise, Bricks, Grid }

/// <summary>A flat-shaded surface: a colour and an optional generated texture.</summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public TexturePattern Pattern { get; set; }
    /// <summary>Second colour of the generated pattern.</summary>
    public Color PatternColor { get; set; } = Color.Gray;
    /// <summary>Pattern repeats per world metre (or per UV unit).</summary>
    public float PatternScale { get; set; } = 1f;
    /// <summary>Glow that ignores lighting (muzzle flashes, lamps), 0..1.</summary>
    public float Emission { get; set; }
    public bool Unlit { get; set; }

    public Material() { }
    public Material(Color color) => Color = color;
}
