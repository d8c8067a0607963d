using System.Text;

namespace Hotzone.Platform.FpKit;

/// <summary>Weapon names as a player reads them.</summary>
public static class WeaponNames
{
    /// <summary>"SniperRifle" reads "Sniper Rifle".</summary>
    public static string Spaced(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>The rounds in the magazine and in reserve: "12 / 180", or "12 / ∞" for an endless reserve.</summary>
    public static string Rounds(WeaponBehaviour w) => $"{w.Ammo} / {(w.InfiniteReserve ? "∞" : w.ReserveAmmo.ToString())}";
}
