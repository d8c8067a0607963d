using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The first-person walker of a player character: moves the character with the input map (walk, sprint,
/// jump, crouch, prone, lean, swim) and publishes its state for the camera rig and the NPCs.
/// </summary>
public partial class PlayerWalker : Component
{
    /// <summary>The rig's root object; a character in its normal place is a direct child of it.</summary>
    public GameObject? MainObject;
    /// <summary>The object that moves sideways when the player leans; NPCs can target it.</summary>
    public GameObject? LeanObject;

    /// <summary>Signed sideways distance of the lean (metres, right positive).</summary>
    [NonSerialized] public float LeanOffset;
    /// <summary>Signed lean amount: -1 fully left, 0 upright, 1 fully right.</summary>
    [NonSerialized] public float LeanAmount;
    /// <summary>Sideways move input this frame, -1..1.</summary>
    [NonSerialized] public float StrafeInput;
    /// <summary>Eye height above the follow position (the character's position).</summary>
    [NonSerialized] public float EyeHeight = 1.6f;
    /// <summary>Smoothing time for changes of <see cref="EyeHeight"/>.</summary>
    public float EyeHeightDampTime = 0.1f;
    [NonSerialized] public bool Crouched;
    [NonSerialized] public bool Prone;
    [NonSerialized] public bool Moving;
    [NonSerialized] public bool Swimming;
    [NonSerialized] public bool Sprinting;
    [NonSerialized] public bool Jumping;
    /// <summary>How far the character has fallen since it left the ground (0 while grounded).</summary>
    [NonSerialized] public float FallingDistance;
    /// <summary>Clock time at which the player last let go of a carried object; far in the past when nothing is carried.</summary>
    [NonSerialized] public float DropTime = -1000f;
}
