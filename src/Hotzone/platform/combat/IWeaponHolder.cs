using Hotzone.Engine.Core;

namespace Hotzone.Platform.Combat;

/// <summary>What a character holds in its right hand (the first-person kit's weapon rack): the equipped weapon's object, or null.</summary>
public interface IWeaponHolder
{
    GameObject? EquippedWeapon { get; }
}
