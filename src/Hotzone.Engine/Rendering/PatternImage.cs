namespace Hotzone.Engine.Rendering;

/// <summary>Generates the small tiling images behind <see cref="TexturePattern"/>: one tile covers one pattern unit.</summary>
public static class PatternImage
{
    public const int Size = 64;

    /// <summary>RGBA bytes, <see cref="Size"/> × <see cref="Size"/>, rows from the top; the colours are the material's two colours.</summary>
    public static byte[] Generate(TexturePattern pattern, Color main, Color second)
    {
        var px = new byte[Size * Size * 4];
        var a = RaylibSpace.ToRaylib(main);
        var b = RaylibSpace.ToRaylib(second);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float t = pattern switch
            {
                TexturePattern.Checker => ((x / (Size / 2)) + (y / (Size / 2))) % 2,
                TexturePattern.Stripes => (y / (Size / 4)) % 2,
                TexturePattern.Grid => x < 3 || y < 3 ? 1f : 0f,
                TexturePattern.Bricks => Brick(x, y),
                TexturePattern.Noise => Noise(x, y),
                _ => 0f,
            };
            int i = (y * Size + x) * 4;
            px[i] = Mix(a.R, b.R, t); px[i + 1] = Mix(a.G, b.G, t); px[i + 2] = Mix(a.B, b.B, t); px[i + 3] = Mix(a.A, b.A, t);
        }
        return px;
    }

    static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);

    // four courses of bricks per tile, every other course offset by half a brick; the second colour is the mortar
    static float Brick(int x, int y)
    {
        const int course = Size / 4, brick = Size / 2;
        int row = y / course;
        int bx = (x + (row % 2) * (brick / 2)) % brick;
        return y % course < 2 || bx < 2 ? 1f : 0f;
    }

    // smooth value noise that tiles: lattice of 8 × 8 cells, wrapped
    static float Noise(int x, int y)
    {
        const int cells = 8, cell = Size / cells;
        int cx = x / cell, cy = y / cell;
        float fx = (x % cell) / (float)cell, fy = (y % cell) / (float)cell;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => Hash(((i % cells) + cells) % cells, ((j % cells) + cells) % cells);
        float top = H(cx, cy) + (H(cx + 1, cy) - H(cx, cy)) * fx;
        float bottom = H(cx, cy + 1) + (H(cx + 1, cy + 1) - H(cx, cy + 1)) * fx;
        return 0.15f + 0.7f * (top + (bottom - top) * fy);
    }

    static float Hash(int i, int j)
    {
        uint h = (uint)(i * 374761393 + j * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
