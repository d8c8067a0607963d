/*
 * Builds mesh and material assets from their JSON values. Register ties ReadMesh and ReadMaterial
 * to their asset types in a converter registry; each reader takes either a string shorthand or an
 * object and rejects other kinds of value. The reader checks the outer shape first, then gives
 * ctx.Shared a factory that reads the individual values and creates the asset. A value that does
 * not fit ends the read with an exception raised on the JSON node at fault, and no state is kept
 * between calls.
 */
using System.Numerics;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// File forms of meshes and materials. Equal descriptions give one shared asset.
/// <code>
/// "Mesh": {"primitive": "box", "size": [1, 2, 3]}        box | plane (size [w, d]) | ramp (size [x, y, z])
/// "Mesh": {"primitive": "sphere", "radius": 0.5}         sphere (radius, segments, rings)
/// "Mesh": {"primitive": "capsule", "radius": 0.4, "height": 1.8}   cylinder | capsule (radius, height, segments)
/// "Mesh": "box"                                          a primitive with its default size
/// "Material": {"color": "#88aa44", "pattern": "Checker", "patternColor": "#000000", "patternScale": 2, "emission": 0.5, "unlit": false}
/// "Material": "#88aa44"                                  a plain material of that colour
/// </code>
/// </summary>
public static class RenderingValues
{
    public static void Register(ValueConverters registry)
    {
        registry.Register<Mesh>(ReadMesh);
        registry.Register<Material>(ReadMaterial);
    }

    /// <summary>
    /// Both forms of a mesh are checked against this list before MakeMesh runs. A name added here
    /// without its own case there would fall into the default branch and come out as a capsule.
    /// </summary>
    static readonly string[] PrimitiveNames = ["box", "plane", "ramp", "sphere", "cylinder", "capsule"];

    public static Mesh ReadMesh(JsonValueView v, ConvertContext ctx)
    {
        if (v.IsString)
        {
            var name = v.GetString();
            if (Array.IndexOf(PrimitiveNames, name) < 0) throw v.Expected("a primitive name: " + string.Join(", ", PrimitiveNames));
            // The null stands for "no object to read", so every dimension takes its fallback.
            return ctx.Shared(v, () => MakeMesh(name, null, ctx));
        }
        if (!v.IsObject) throw v.Expected("a mesh: {\"primitive\": \"box\", \"size\": [x, y, z]} or a primitive name");
        // With the key missing there is no node of its own to blame, so the error goes on the
        // whole mesh value; a wrong name is reported on the "primitive" node instead.
        var primitive = v["primitive"] ?? throw ctx.Fail(v, "a mesh needs \"primitive\": one of " + string.Join(", ", PrimitiveNames));
        var kind = primitive.GetString();
        if (Array.IndexOf(PrimitiveNames, kind) < 0) throw primitive.Expected("a primitive name: " + string.Join(", ", PrimitiveNames));
        return ctx.Shared(v, () => MakeMesh(kind, v, ctx));
    }

    static Mesh MakeMesh(string kind, JsonValueView? v, ConvertContext ctx)
    {
        const float max = ContentLimits.MaxMeshSize;
        // Both limits are inclusive, and the default minimum shuts out zero and negative lengths.
        // The fallback is returned without a range check, so it must itself be valid.
        float F(string key, float fallback, float min = 1e-4f)
        {
            var n = v?[key];
            if (n is null) return fallback;
            float f = n.GetFloat();
            if (f < min || f > max) throw n.Expected($"a number in {min}..{max} (the largest a mesh may be)");
            return f;
        }
        int I(string key, int fallback, int min)
        {
            var n = v?[key];
            if (n is null) return fallback;
            int i = n.GetInt();
            if (i < min || i > ContentLimits.MaxSegments)
                throw n.Expected($"a whole number in {min}..{ContentLimits.MaxSegments} (the most a round mesh may have)");
            return i;
        }
        Vector3 Size3(Vector3 fallback)
        {
            var n = v?["size"];
            if (n is null) return fallback;
            var s = ctx.Convert<Vector3>(n);
            // Unlike F, this has no small minimum: any side above 0 passes.
            if (s.X <= 0 || s.Y <= 0 || s.Z <= 0) throw n.Expected("a size with every side above 0");
            if (s.X > max || s.Y > max || s.Z > max) throw n.Expected($"a size of at most {max} on every side (the largest a mesh may be)");
            return s;
        }
        switch (kind)
        {
            case "box":
                v?.ExpectOnly("primitive", "size");
                return Primitives.Box(Size3(Vector3.One));
            case "ramp":
                v?.ExpectOnly("primitive", "size");
                return Primitives.Ramp(Size3(Vector3.One));
            case "plane":
            {
                v?.ExpectOnly("primitive", "size");
                var n = v?["size"];
                var s = n is null ? new Vector2(10, 10) : ctx.Convert<Vector2>(n);
                // The checks apply only to a size from the file, since the error needs its node;
                // the 10 by 10 default skips them.
                if (n is not null && (s.X <= 0 || s.Y <= 0)) throw n.Expected("a size with both sides above 0");
                if (n is not null && (s.X > max || s.Y > max)) throw n.Expected($"a size of at most {max} on both sides (the largest a mesh may be)");
                return Primitives.Plane(s.X, s.Y);
            }
            case "sphere":
                v?.ExpectOnly("primitive", "radius", "segments", "rings");
                return Primitives.Sphere(F("radius", 0.5f), I("segments", 12, 3), I("rings", 8, 2));
            case "cylinder":
                v?.ExpectOnly("primitive", "radius", "height", "segments");
                return Primitives.Cylinder(F("radius", 0.5f), F("height", 1f), I("segments", 12, 3));
            // Only "capsule" gets here, as callers have already checked the name.
            default:
            {
                v?.ExpectOnly("primitive", "radius", "height", "segments");
                float radius = F("radius", 0.5f), height = F("height", 2f);
                // Equality passes: radius 1 with height 2 is accepted. Giving only radius 1.2
                // fails, because the default height 2 is below 2.4, and the error then falls on
                // the whole object. The shorthand cannot fail here (2 against 1), which is why v
                // is not null when used.
                if (height < 2 * radius) throw ctx.Fail(v?["height"] ?? v!, $"a capsule's height ({height}) must be at least twice its radius ({radius})");
                return Primitives.Capsule(radius, height, I("segments", 12, 3));
            }
        }
    }

    public static Material ReadMaterial(JsonValueView v, ConvertContext ctx)
    {
        if (v.IsString) return ctx.Shared(v, () => new Material(ctx.Convert<Color>(v)));
        if (!v.IsObject) throw v.Expected("a material: {\"color\": \"#RRGGBB\", ...} or a colour");
        // Done outside the factory, so the keys are checked whether or not ctx.Shared runs it.
        v.ExpectOnly("name", "color", "pattern", "patternColor", "patternScale", "emission", "unlit");
        return ctx.Shared(v, () =>
        {
            // Keys left out keep the defaults of a new Material.
            var m = new Material();
            if (v["name"] is { } name) m.Name = name.GetString();
            if (v["color"] is { } color) m.Color = ctx.Convert<Color>(color);
            if (v["pattern"] is { } pattern) m.Pattern = ctx.Convert<TexturePattern>(pattern);
            if (v["patternColor"] is { } pc) m.PatternColor = ctx.Convert<Color>(pc);
            if (v["patternScale"] is { } ps) m.PatternScale = ps.GetFloat();
            if (v["emission"] is { } em)
            {
                m.Emission = em.GetFloat();
                // 0 and 1 are both allowed. The value is already assigned, but the throw leaves
                // the factory before m is returned.
                if (m.Emission is < 0 or > 1) throw em.Expected("an emission in 0..1");
            }
            if (v["unlit"] is { } unlit) m.Unlit = unlit.GetBool();
            return m;
        });
    }
}
