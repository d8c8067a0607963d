namespace Hotzone.Engine.UI;

/// <summary>The shapes the sprite generator draws.</summary>
public enum SpriteShape { RoundedRect, Circle, SpeakerOn, SpeakerOff, Lock, ArrowLeft, ArrowRight, Coin, Pause, Play, Star, HitMark, Wedge, ScopeMask }

/// <summary>
/// A generated picture: a vector shape drawn at the widget's size (crisp at every scale). Instances are shared
/// assets; scene files name them ("speaker-on", "lock", "rounded-rect", ...).
/// </summary>
public sealed class Sprite
{
    public SpriteShape Shape { get; }
    /// <summary>Corner roundness of <see cref="SpriteShape.RoundedRect"/>, 0..1 of the shorter side.</summary>
    public float Roundness { get; }
    public string Name { get; }

    Sprite(SpriteShape shape, float roundness)
    {
        Shape = shape;
        Roundness = roundness;
        Name = NameOf(shape);
    }

    public static readonly Sprite RoundedRect = new(SpriteShape.RoundedRect, 0.3f);
    public static readonly Sprite Circle = new(SpriteShape.Circle, 0f);
    public static readonly Sprite SpeakerOn = new(SpriteShape.SpeakerOn, 0f);
    public static readonly Sprite SpeakerOff = new(SpriteShape.SpeakerOff, 0f);
    public static readonly Sprite Lock = new(SpriteShape.Lock, 0f);
    public static readonly Sprite ArrowLeft = new(SpriteShape.ArrowLeft, 0f);
    public static readonly Sprite ArrowRight = new(SpriteShape.ArrowRight, 0f);
    public static readonly Sprite Coin = new(SpriteShape.Coin, 0f);
    public static readonly Sprite Pause = new(SpriteShape.Pause, 0f);
    public static readonly Sprite Play = new(SpriteShape.Play, 0f);
    public static readonly Sprite Star = new(SpriteShape.Star, 0f);
    /// <summary>Four short diagonal strokes round the centre: a hit confirmed.</summary>
    public static readonly Sprite HitMark = new(SpriteShape.HitMark, 0f);
    /// <summary>A chevron pointing up (turn it with <see cref="Image.Rotation"/>).</summary>
    public static readonly Sprite Wedge = new(SpriteShape.Wedge, 0f);
    /// <summary>Its square filled but for a round window with a soft edge (a scope's view).</summary>
    public static readonly Sprite ScopeMask = new(SpriteShape.ScopeMask, 0f);

    static readonly Sprite[] all = { RoundedRect, Circle, SpeakerOn, SpeakerOff, Lock, ArrowLeft, ArrowRight, Coin, Pause, Play, Star, HitMark, Wedge, ScopeMask };

    /// <summary>A rounded rectangle with its own corner roundness.</summary>
    public static Sprite Rounded(float roundness) => new(SpriteShape.RoundedRect, Math.Clamp(roundness, 0f, 1f));

    public static Sprite Of(SpriteShape shape) => all[(int)shape];

    /// <summary>Looks a sprite up by its scene-file name ("speaker-off") or its shape name ("SpeakerOff").</summary>
    public static bool TryParse(string name, out Sprite sprite)
    {
        foreach (var s in all)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(s.Shape.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                sprite = s;
                return true;
            }
        sprite = RoundedRect;
        return false;
    }

    public static IEnumerable<string> Names => all.Select(s => s.Name);

    static string NameOf(SpriteShape shape)
    {
        var s = shape.ToString();
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsUpper(s[i]) && i > 0) b.Append('-');
            b.Append(char.ToLowerInvariant(s[i]));
        }
        return b.ToString();
    }

    public override string ToString() => Name;
}
