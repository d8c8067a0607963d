using Hotzone.Engine.Core;
using Hotzone.Engine.UI;

namespace Hotzone.FrontEnd;

/// <summary>
/// While its shop item is on show, writes the item's name (from its <see cref="PlayerData"/> or
/// <see cref="ThrowObjData"/>) into <see cref="NameText"/> and <see cref="About"/> into <see cref="AboutText"/>.
/// </summary>
public sealed class ShopItemLabel : Component
{
    public Text? NameText;
    public Text? AboutText;
    public string About = "";

    /// <summary>The name the item's data gives it, or its object's name without item data.</summary>
    public string ItemName =>
        GetComponent<PlayerData>()?.PlayerName ?? GetComponent<ThrowObjData>()?.ThrowObjName ?? GameObject.Name;

    protected override void OnEnable()
    {
        if (NameText.Exists()) NameText.Value = ItemName.ToUpperInvariant();
        if (AboutText.Exists()) AboutText.Value = About;
    }
}
