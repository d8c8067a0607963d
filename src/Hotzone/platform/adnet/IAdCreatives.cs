using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Platform.AdNet;

/// <summary>
/// What the networks show: the game supplies its own creatives (house ads). A creative is built from widgets
/// under the ad's area; the network draws its own controls (close, skip, progress) above it.
/// </summary>
public interface IAdCreatives
{
    /// <summary>How many creatives there are of this format (at least one).</summary>
    int Count(AdFormat format);

    /// <summary>
    /// Builds creative <paramref name="index"/> of <paramref name="format"/> as children of <paramref name="area"/>,
    /// a widget filling the ad's space. Returns its animation, called every frame with the real seconds since the ad
    /// appeared and the ad's length (0 for a still), or null for a still picture.
    /// </summary>
    Action<float, float>? Build(AdFormat format, int index, GameObject area);
}

/// <summary>Creatives for a network without a game behind it: a plain card saying "Advertisement".</summary>
public sealed class PlainCreatives : IAdCreatives
{
    public int Count(AdFormat format) => 1;

    public Action<float, float>? Build(AdFormat format, int index, GameObject area)
    {
        var c = area.GetComponent<UIRect>() ?? area.AddComponent<UIRect>().Stretch();
        var bg = area.GetComponent<Image>() ?? area.AddComponent<Image>();
        bg.Color = new Color(0.85f, 0.85f, 0.88f);
        float size = format == AdFormat.Banner ? 22f : 48f;
        var text = UiFactory.Text(c, "Advertisement", "Advertisement", UIRect.Middle, Vector2.Zero, Vector2.Zero, size,
            new Color(0.25f, 0.25f, 0.3f), bold: true);
        text.GetComponent<UIRect>()!.Stretch();
        return null;
    }
}
