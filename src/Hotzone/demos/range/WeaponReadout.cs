/*
 * Polls the rig installer every frame and copies its state into three text elements, so weapon
 * switches, reloads and character changes show without any events.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;
using Hotzone.Platform.FpKit;

namespace Hotzone.Demos;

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
        Set(WeaponText, w.Exists() ? WeaponNames.Spaced(w.DisplayName) : "");
        // No weapon blanks the line, and a running reload replaces the round count.
        Set(AmmoText, !w.Exists() ? "" : w.Reloading ? "reloading" : WeaponNames.Rounds(w));
        Set(CharacterText, Installer.Exists() && Installer.Rig is not null ? Installer.ActiveName : "");
    }

    static void Set(Text? text, string value)
    {
        // Assigns only when the string differs, so unchanged frames leave the element alone.
        if (text.Exists() && text.Value != value) text.Value = value;
    }
}
