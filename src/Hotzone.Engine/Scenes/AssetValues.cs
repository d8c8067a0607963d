using Hotzone.Engine.Animation;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Physics;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// File forms of the other engine assets:
/// <code>
/// "Controller": "walker.controller.json"             an animator controller, by path under the content folder
/// "Clip": "click"                                    a synthesized sound, by its name in the loader's sound bank
/// "Sprite": "speaker-on"                             a generated picture, by name
/// "Mask": [0, 10, 11] or 1059841                     a layer mask: the layers by number, or the bits
/// </code>
/// </summary>
public static class AssetValues
{
    public static void Register(ValueConverters registry)
    {
        registry.Register<AnimatorController>(ReadController);
        registry.Register<AudioClip>(ReadClip);
        registry.Register<Sprite>(ReadSprite);
        registry.Register<LayerMask>(ReadMask);
    }

    static AnimatorController ReadController(JsonValueView v, ConvertContext ctx)
    {
        var path = v.GetString();
        if (!AnimatorControllers.TryLoad(ctx.ResolvePath(v, "animator controller"), ctx.Clips, out var controller, out var error))
            throw ctx.Fail(v, $"animator controller \"{path}\": {error}");
        return controller!;
    }

    static AudioClip ReadClip(JsonValueView v, ConvertContext ctx)
    {
        var name = v.GetString();
        // a check only asks for the name: synthesizing the clip is left to the build (or a preload)
        if (ctx.IsChecking && ctx.Sounds.Contains(name)) return null!;
        if (ctx.Sounds.TryGet(name, out var clip)) return clip;
        throw ctx.Fail(v, $"no sound named \"{name}\"; known: {string.Join(", ", ctx.Sounds.Names)}");
    }

    static Sprite ReadSprite(JsonValueView v, ConvertContext ctx)
    {
        var name = v.GetString();
        if (Sprite.TryParse(name, out var sprite)) return sprite;
        throw ctx.Fail(v, $"no sprite named \"{name}\"");
    }

    static LayerMask ReadMask(JsonValueView v, ConvertContext ctx)
    {
        if (!v.IsArray) return new LayerMask(v.GetInt());
        int bits = 0;
        foreach (var item in v.GetArray())
        {
            int layer = item.GetInt();
            if ((uint)layer > 31) throw item.Expected("a layer 0..31");
            bits |= 1 << layer;
        }
        return new LayerMask(bits);
    }
}
