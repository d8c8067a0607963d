/*
 * Polls the rig installer each frame and pushes three strings to the UI texts; it keeps no copy of
 * the weapon or character, so a switch shows at the next update.
 */
using System.Text;
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;

namespace Hotzone.Platform.FpKit;

/// <summary>Shows the active character's current weapon, its ammunition and the character's name.</summary>
public sealed class WeaponReadout : Component
{
    public RangeRigInstaller? Installer;
    public Text? WeaponText;
    public Text? AmmoText;
    public Text? CharacterText;

    protected override void OnUpdate()
    {
        var rack = Installer.Exists() ? Installer.Rack : null;
        var w = rack.Exists() ? rack.CurrentWeapon : null;
        Set(WeaponText, w.Exists() ? Spaced(w.DisplayName) : "");
        Set(AmmoText, !w.Exists() ? "" : w.Reloading ? "reloading" : Ammo(w));
        // ActiveName works even without a rig, so the Rig check keeps the name blank until the
        // characters exist.
        Set(CharacterText, Installer.Exists() && Installer.Rig is not null ? Installer.ActiveName : "");
    }

    static string Ammo(WeaponBehaviour w) => $"{w.Ammo} / {(w.InfiniteReserve ? "inf" : w.ReserveAmmo.ToString())}";

    static void Set(Text? text, string value)
    {
        // Skips unassigned texts and writes only on a change.
        if (text.Exists() && text.Value != value) text.Value = value;
    }

    /// <summary>"SniperRifle" reads "Sniper Rifle".</summary>
    public static string Spaced(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // Splits only where a capital follows a lowercase letter: "MiniSMG" gives "Mini SMG",
            // but "M4Rifle" stays whole.
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
