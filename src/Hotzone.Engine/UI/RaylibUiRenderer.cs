/*
 * Turns text, images and clip rectangles into immediate raylib calls in window pixels. The
 * constructor only stores the font folder; the first text drawn or measured sets up the faces, so
 * raylib's window must already be open by then. Text goes through a per-widget cache of encoded
 * lines and sizes, is shrunk if asked, and is then placed line by line. Images are drawn as a
 * rectangle, a rounded rectangle, or a shape built by the nested sprite generator from unit-square
 * coordinates. Disposing unloads the fonts and must happen while raylib's graphics context still
 * exists.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Raylib_cs;
using Color = Hotzone.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Hotzone.Engine.UI;

/// <summary>
/// Draws the UI with raylib 2D calls into the current frame (between the host's BeginDrawing and EndDrawing,
/// after the 3D pass). Fonts are the shipped DejaVu faces, loaded at a few sizes on first use; generated
/// sprites are drawn as vector shapes. A text's lines are split, encoded and measured once per value, font and size,
/// so an unchanged text costs no allocation from frame to frame.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IUiRenderer, IDisposable
{
    /// <summary>A text's value as drawn: its lines as zero-ended UTF-8, and their sizes in the font and size last used.</summary>
    sealed class Lines
    {
        public string Value = "";
        public byte[][] Utf8 = [];
        public Vector2[] Sizes = [];
        public uint FontTexture;
        /// <summary>
        /// NaN equals nothing, itself included, so a size comparison against a new entry fails and
        /// the lines are measured.
        /// </summary>
        public float Px = float.NaN;
        // the size a shrinking text was fitted to, for the size and width it was asked for
        public float FitPx = float.NaN, FitWidth = float.NaN, Fitted;
    }

    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry goes away with its text widget
    /// and needs no removal code.
    /// </summary>
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Lines> lines = new();

    /// <summary>
    /// Must stay in ascending order: the font choice takes the first size that is large enough, and
    /// the last entry serves as the largest.
    /// </summary>
    static readonly int[] sizes = { 14, 20, 28, 40, 56, 80 };
    // printable ASCII and Latin-1 (degrees, times, accented letters), a few marks of punctuation, arrows and infinity
    static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x221E }).ToArray();
    readonly string fontDirectory;
    // each face at each size is rasterized the first time text of that size is drawn or measured
    FontSizes? regular, bold;
    bool loaded;

    /// <param name="fontDirectory">Holds DejaVuSans.ttf and DejaVuSans-Bold.ttf (content/fonts).</param>
    public RaylibUiRenderer(string fontDirectory) => this.fontDirectory = fontDirectory;

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    void EnsureFonts()
    {
        if (loaded) return;
        // Set before loading, so a missing font file is looked up and logged once rather than on
        // every text drawn.
        loaded = true;
        regular = Load("DejaVuSans.ttf");
        // Without a bold file both fields refer to the same set, which Dispose has to allow for.
        bold = Load("DejaVuSans-Bold.ttf") ?? regular;
    }

    FontSizes? Load(string file)
    {
        var path = Path.Combine(fontDirectory, file);
        if (File.Exists(path)) return new FontSizes(path);
        Log.Write($"UI font {path} not found; using raylib's built-in font.");
        return null;
    }

    /// <summary>
    /// Takes the smallest rasterized size not below px, so glyphs are normally scaled down: 24 px
    /// uses the 28 face. Above 80 px the 80 face is enlarged. A null set means the file was
    /// missing, and raylib's built-in font is used.
    /// </summary>
    Font Pick(bool isBold, float px)
    {
        var set = isBold ? bold : regular;
        if (set is null) return Raylib.GetFontDefault();
        for (int i = 0; i < sizes.Length; i++)
            if (sizes[i] >= px) return set.At(i);
        return set.At(sizes.Length - 1);
    }

    /// <summary>One face at the renderer's sizes, each loaded on first use.</summary>
    sealed class FontSizes(string path)
    {
        readonly Font?[] fonts = new Font?[sizes.Length];

        public Font At(int index)
        {
            if (fonts[index] is { } font) return font;
            font = Raylib.LoadFontEx(path, sizes[index], Codepoints, Codepoints.Length);
            // Text is usually drawn at a size between the rasterized ones, so the glyph texture is
            // filtered when scaled.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[index] = font;
            return font;
        }

        public void Unload()
        {
            for (int i = 0; i < fonts.Length; i++)
                if (fonts[i] is { } font) Raylib.UnloadFont(font);
            // Empties the slots so that a later request loads the face again instead of returning
            // an unloaded font.
            Array.Clear(fonts);
        }
    }

    /// <summary>
    /// Converts 0..1 channels to bytes by rounding, so 0.72 becomes 184 (183.6). Clamping keeps
    /// values outside the range from wrapping in the byte cast.
    /// </summary>
    static RColor C(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public float? MeasureText(string value, float fontSize, bool bold, float scale)
    {
        EnsureFonts();
        // Uses the same floor and font choice as DrawText, so a measured width agrees with text
        // drawn at its unshrunk size.
        float px = MathF.Max(1f, fontSize * scale);
        return Raylib.MeasureTextEx(Pick(bold, px), value, px, 0f).X;
    }

    public void DrawText(Rect rect, Text text, Color color, float scale)
    {
        EnsureFonts();
        float px = MathF.Max(1f, text.FontSize * scale);
        var font = Pick(text.Bold, px);
        var cached = LinesOf(text, font, px);
        if (text.ShrinkToFit && rect.Width > 0f)
        {
            float fitted = Fitted(cached, px, rect.Width);
            if (fitted != px)
            {
                px = fitted;
                font = Pick(text.Bold, px);
                // Refreshes the same cache entry at the fitted size; the alignment below reads its
                // line sizes, which must match the px being drawn.
                cached = LinesOf(text, font, px);
            }
        }
        float lineHeight = px * 1.2f;
        // The last line carries no spacing below it. Three lines at 20 px have a line height of 24
        // and a total of 72 - 4 = 68.
        float total = lineHeight * cached.Utf8.Length - (lineHeight - px);
        float y = text.Vertical switch
        {
            VerticalAlignment.Top => rect.Y,
            VerticalAlignment.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) * 0.5f,
        };
        var rc = C(color);
        for (int i = 0; i < cached.Utf8.Length; i++)
        {
            var size = cached.Sizes[i];
            float x = text.Horizontal switch
            {
                HorizontalAlignment.Left => rect.X,
                HorizontalAlignment.Right => rect.Right - size.X,
                _ => rect.X + (rect.Width - size.X) * 0.5f,
            };
            // The array is pinned while raylib reads it through the pointer. Only the drawn
            // position is rounded to whole pixels; y keeps its fraction, so rounding errors do not
            // add up over the lines.
            fixed (byte* line = cached.Utf8[i])
                Raylib.DrawTextEx(font, (sbyte*)line, new Vector2(MathF.Round(x), MathF.Round(y)), px, 0f, rc);
            y += lineHeight;
        }
    }

    /// <summary>The size at which the widest line of a shrinking text fits <paramref name="width"/>, down to half of <paramref name="px"/>.</summary>
    static float Fitted(Lines l, float px, float width)
    {
        if (l.FitPx == px && l.FitWidth == width) return l.Fitted;
        float widest = 0f;
        foreach (var size in l.Sizes) widest = MathF.Max(widest, size.X);
        // With px 40 and width 150, a widest line of 200 gives 30. A widest line of 400 would give
        // 15 but stops at 20, so that text still overflows.
        l.Fitted = widest > width ? MathF.Max(px * 0.5f, px * width / widest) : px;
        l.FitPx = px;
        l.FitWidth = width;
        return l.Fitted;
    }

    /// <summary>
    /// Returns the widget's own mutable entry, refreshed in two stages: a changed value splits and
    /// encodes again, while a changed font or size only measures again into the existing array.
    /// </summary>
    Lines LinesOf(Text text, Font font, float px)
    {
        if (!lines.TryGetValue(text, out var l))
        {
            l = new Lines();
            lines.AddOrUpdate(text, l);
        }
        var value = text.Value;
        // A new entry has no lines, so the length test forces the first split even when the text
        // equals the entry's initial value.
        bool newText = !string.Equals(l.Value, value, StringComparison.Ordinal) || l.Utf8.Length == 0;
        if (newText)
        {
            var parts = value.Split('\n');
            l.Value = value;
            l.Utf8 = new byte[parts.Length][];
            for (int i = 0; i < parts.Length; i++)
            {
                int n = System.Text.Encoding.UTF8.GetByteCount(parts[i]);
                // The extra byte is left at zero by array creation and ends the string for
                // raylib's native calls.
                var bytes = new byte[n + 1];
                System.Text.Encoding.UTF8.GetBytes(parts[i], bytes);
                l.Utf8[i] = bytes;
            }
            l.Sizes = new Vector2[parts.Length];
            // The old fit came from the previous lines' widths, so it is discarded even if size
            // and width stay the same.
            l.FitPx = float.NaN;
        }
        if (newText || l.FontTexture != font.Texture.Id || l.Px != px)
        {
            for (int i = 0; i < l.Utf8.Length; i++)
                fixed (byte* line = l.Utf8[i]) l.Sizes[i] = Raylib.MeasureTextEx(font, (sbyte*)line, px, 0f);
            l.FontTexture = font.Texture.Id;
            l.Px = px;
        }
        return l;
    }

    public void DrawImage(Rect rect, Sprite? sprite, Color color, bool preserveAspect, float rotation = 0f)
    {
        var rc = C(color);
        if (sprite is null)
        {
            Raylib.DrawRectangleRec(new RRect(rect.X, rect.Y, rect.Width, rect.Height), rc);
            return;
        }
        if (sprite.Shape == SpriteShape.RoundedRect)
        {
            Raylib.DrawRectangleRounded(new RRect(rect.X, rect.Y, rect.Width, rect.Height), sprite.Roundness, 10, rc);
            return;
        }
        var box = rect;
        // Centres a square in the rectangle: 200 by 100 gives a 100 by 100 box starting 50 from
        // the left. Circles get this regardless of the flag.
        if (preserveAspect || sprite.Shape == SpriteShape.Circle)
        {
            float s = MathF.Min(rect.Width, rect.Height);
            box = new Rect(rect.X + (rect.Width - s) * 0.5f, rect.Y + (rect.Height - s) * 0.5f, s, s);
        }
        // Passes the unconverted colour because the shapes derive darker and more transparent
        // variants from it.
        SpriteShapes.Draw(sprite.Shape, box, color, rotation);
    }

    /// <summary>
    /// Raylib keeps no stack of scissor areas: a new rectangle replaces the current one, and null
    /// ends clipping altogether.
    /// </summary>
    public void SetClip(Rect? clip)
    {
        if (clip is { } c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        else Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        // Distinct keeps a set shared by regular and bold from being unloaded twice.
        foreach (var set in new[] { regular, bold }.Distinct()) set?.Unload();
        regular = bold = null;
        loaded = false;
    }

    /// <summary>The sprite generator: each shape drawn into a box, in coordinates of its unit square.</summary>
    static class SpriteShapes
    {
        public static void Draw(SpriteShape shape, Rect b, Color color, float rotation = 0f)
        {
            var c = C(color);
            var dark = C(UiSystem.Multiply(color, new Color(0.72f, 0.72f, 0.72f)));
            float turn = rotation * MathF.PI / 180f, cos = MathF.Cos(turn), sin = MathF.Sin(turn);
            // Maps unit coordinates, with v pointing down, to pixels and turns them about the box
            // centre. In a 100 by 100 box turned 90 degrees, (1, 0.5) lands at the bottom centre,
            // which is clockwise on screen.
            Vector2 P(float u, float v)
            {
                float x = (u - 0.5f) * b.Width, y = (v - 0.5f) * b.Height;
                return new(b.X + 0.5f * b.Width + x * cos - y * sin, b.Y + 0.5f * b.Height + x * sin + y * cos);
            }
            // Scales radii and stroke widths by the shorter side, so round parts stay round in a
            // non-square box.
            float S(float k) => k * MathF.Min(b.Width, b.Height);
            void Tri(Vector2 p, Vector2 q, Vector2 r, RColor col)
            {
                float cross = (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
                // Raylib draws only triangles wound counter-clockwise on screen. With y pointing
                // down a positive cross product means clockwise, so two corners are swapped and
                // callers may give them in any order.
                if (cross > 0f) (q, r) = (r, q);
                Raylib.DrawTriangle(p, q, r, col);
            }
            // Stays axis-aligned: rotation reaches only the points that go through P.
            void Box(float u, float v, float w, float h, RColor col) =>
                Raylib.DrawRectangleRec(new RRect(b.X + u * b.Width, b.Y + v * b.Height, w * b.Width, h * b.Height), col);
            void Speaker()
            {
                Box(0.1f, 0.36f, 0.2f, 0.28f, c);
                Tri(P(0.28f, 0.36f), P(0.55f, 0.12f), P(0.55f, 0.88f), c);
                Tri(P(0.28f, 0.36f), P(0.55f, 0.88f), P(0.28f, 0.64f), c);
            }
            switch (shape)
            {
                case SpriteShape.Circle:
                    Raylib.DrawCircleV(P(0.5f, 0.5f), S(0.5f), c);
                    break;
                case SpriteShape.SpeakerOn:
                    Speaker();
                    // Angles start at the right and grow clockwise on screen, so -50 to 50 forms a
                    // wave opening away from the cone.
                    Raylib.DrawRing(P(0.55f, 0.5f), S(0.13f), S(0.2f), -50f, 50f, 16, c);
                    Raylib.DrawRing(P(0.55f, 0.5f), S(0.28f), S(0.35f), -50f, 50f, 16, c);
                    break;
                case SpriteShape.SpeakerOff:
                    Speaker();
                    Raylib.DrawLineEx(P(0.66f, 0.34f), P(0.92f, 0.66f), S(0.08f), c);
                    Raylib.DrawLineEx(P(0.66f, 0.66f), P(0.92f, 0.34f), S(0.08f), c);
                    break;
                case SpriteShape.Lock:
                    // 180 to 360 degrees is the upper half. The two boxes below continue its ends,
                    // 0.27 to 0.35 and 0.65 to 0.73, down into the body.
                    Raylib.DrawRing(P(0.5f, 0.42f), S(0.15f), S(0.23f), 180f, 360f, 16, c);
                    Box(0.27f, 0.4f, 0.08f, 0.06f, c);
                    Box(0.65f, 0.4f, 0.08f, 0.06f, c);
                    Raylib.DrawRectangleRounded(new RRect(P(0.18f, 0.44f), new Vector2(0.64f * b.Width, 0.48f * b.Height)), 0.25f, 6, c);
                    Raylib.DrawCircleV(P(0.5f, 0.62f), S(0.07f), dark);
                    Box(0.475f, 0.62f, 0.05f, 0.16f, dark);
                    break;
                case SpriteShape.ArrowLeft:
                    Tri(P(0.12f, 0.5f), P(0.5f, 0.14f), P(0.5f, 0.86f), c);
                    // Starts at 0.48, slightly inside the head that ends at 0.5, so no seam shows
                    // between them.
                    Box(0.48f, 0.38f, 0.4f, 0.24f, c);
                    break;
                case SpriteShape.ArrowRight:
                    Tri(P(0.88f, 0.5f), P(0.5f, 0.14f), P(0.5f, 0.86f), c);
                    Box(0.12f, 0.38f, 0.4f, 0.24f, c);
                    break;
                case SpriteShape.Coin:
                    Raylib.DrawCircleV(P(0.5f, 0.5f), S(0.48f), dark);
                    // Covers the dark disc except for a rim from 0.4 to 0.48.
                    Raylib.DrawCircleV(P(0.5f, 0.5f), S(0.4f), c);
                    Raylib.DrawRing(P(0.5f, 0.5f), S(0.26f), S(0.31f), 0f, 360f, 24, dark);
                    Box(0.46f, 0.34f, 0.08f, 0.32f, dark);
                    break;
                case SpriteShape.Pause:
                    Box(0.22f, 0.15f, 0.2f, 0.7f, c);
                    Box(0.58f, 0.15f, 0.2f, 0.7f, c);
                    break;
                case SpriteShape.Play:
                    Tri(P(0.25f, 0.12f), P(0.25f, 0.88f), P(0.85f, 0.5f), c);
                    break;
                case SpriteShape.Star:
                    // Sits below the middle because the top tip reaches 0.5 up but the lowest tips
                    // only about 0.4 down, giving a span of roughly 0.04 to 0.94.
                    var centre = P(0.5f, 0.54f);
                    for (int i = 0; i < 10; i++)
                    {
                        Vector2 Point(int k)
                        {
                            // Starts at the top and steps 36 degrees, with even points on the
                            // outer radius and odd ones on the inner. Point 10 coincides with
                            // point 0 and closes the star.
                            float a = -MathF.PI / 2f + k * MathF.PI / 5f;
                            float r = k % 2 == 0 ? 0.5f : 0.2f;
                            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * S(r);
                        }
                        Tri(centre, Point(i), Point(i + 1), c);
                    }
                    break;
                case SpriteShape.HitMark:
                    for (int i = 0; i < 4; i++)
                    {
                        // Runs through the four diagonal sign pairs; strokes start 0.16 from the
                        // centre on each axis, leaving the middle open.
                        float du = i % 2 == 0 ? 1f : -1f, dv = i < 2 ? 1f : -1f;
                        Raylib.DrawLineEx(P(0.5f + 0.16f * du, 0.5f + 0.16f * dv), P(0.5f + 0.46f * du, 0.5f + 0.46f * dv), S(0.09f), c);
                    }
                    break;
                case SpriteShape.Wedge:
                    // The outline is notched at (0.5, 0.62), so it is drawn as two triangles
                    // sharing the edge from tip to notch.
                    Tri(P(0.5f, 0.02f), P(0.5f, 0.62f), P(0.98f, 0.95f), c);
                    Tri(P(0.5f, 0.02f), P(0.02f, 0.95f), P(0.5f, 0.62f), c);
                    break;
                case SpriteShape.ScopeMask:
                {
                    // filled out past the corners, the window's rim softened over a few pixels
                    var middle = P(0.5f, 0.5f);
                    float r = S(0.5f), feather = MathF.Max(1.5f, r * 0.012f);
                    const int segments = 256, steps = 6;
                    // A square's corners lie about 1.414 radii from its centre, so an outer radius
                    // of 1.5 covers them.
                    Raylib.DrawRing(middle, r, r * 1.5f, 0f, 360f, segments, c);
                    for (int i = 0; i < steps; i++)
                    {
                        float inner = r - feather * (i + 1) / steps, outer = r - feather * i / steps;
                        // Each ring takes the opacity at its own middle, falling inwards from
                        // about 0.92 of the colour's alpha to about 0.08.
                        var soft = C(new Color(color.R, color.G, color.B, color.A * (1f - (i + 0.5f) / steps)));
                        Raylib.DrawRing(middle, inner, outer, 0f, 360f, segments, soft);
                    }
                    break;
                }
                default:
                    Raylib.DrawRectangleRec(new RRect(b.X, b.Y, b.Width, b.Height), c);
                    break;
            }
        }
    }
}
