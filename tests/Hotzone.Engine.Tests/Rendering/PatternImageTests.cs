/*
 * Generates each texture pattern from pure red and pure blue and judges it by its pixels. The two
 * colours differ in the red and blue bytes, so a pixel can be assigned to one of them or
 * recognised as a blend.
 */
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Rendering;

public class PatternImageTests
{
    static readonly Color Main = new(1f, 0f, 0f), Second = new(0f, 0f, 1f);

    /// <summary>
    /// Steps four bytes a pixel and reads bytes 0 and 2. A blended pixel is counted for neither
    /// colour.
    /// </summary>
    static (int main, int second) Count(byte[] px)
    {
        int m = 0, s = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i] == 255 && px[i + 2] == 0) m++;
            if (px[i] == 0 && px[i + 2] == 255) s++;
        }
        return (m, s);
    }

    [Theory]
    [InlineData(TexturePattern.Checker, 0.5)]
    [InlineData(TexturePattern.Stripes, 0.5)]
    [InlineData(TexturePattern.Bricks, 0.1)]
    [InlineData(TexturePattern.Grid, 0.05)]
    public void Two_colour_patterns_use_both_colours(TexturePattern pattern, double secondShare)
    {
        var px = PatternImage.Generate(pattern, Main, Second);
        Assert.Equal(PatternImage.Size * PatternImage.Size * 4, px.Length);
        var (m, s) = Count(px);
        int total = PatternImage.Size * PatternImage.Size;
        // Equal only if no pixel is a blend.
        Assert.Equal(total, m + s);
        // An even split must be within 0.4 to 0.6. The sparse patterns have a loose upper bound:
        // Bricks may range from 0.08 to 0.4.
        Assert.InRange(s / (double)total, secondShare * 0.8, secondShare < 0.5 ? 0.4 : secondShare * 1.2);
    }

    [Fact]
    public void Noise_blends_between_the_colours_and_tiles_seamlessly()
    {
        var px = PatternImage.Generate(TexturePattern.Noise, Main, Second);
        var reds = new HashSet<byte>();
        for (int i = 0; i < px.Length; i += 4) reds.Add(px[i]);
        Assert.True(reds.Count > 20, $"only {reds.Count} shades");
        // the last column leads smoothly into the first (the texture repeats)
        int n = PatternImage.Size, worst = 0;
        // Compares the last and first pixel of each row and keeps the largest jump in red.
        for (int y = 0; y < n; y++)
            worst = Math.Max(worst, Math.Abs(px[(y * n + n - 1) * 4] - px[(y * n) * 4]));
        Assert.True(worst < 40, $"seam jump of {worst}");
    }

    [Fact]
    public void No_pattern_is_the_plain_colour()
    {
        var (m, s) = Count(PatternImage.Generate(TexturePattern.None, Main, Second));
        Assert.Equal((PatternImage.Size * PatternImage.Size, 0), (m, s));
    }
}
