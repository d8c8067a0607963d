using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// A player rig in a scene: its root (the walkers' main object) and the characters under it, all named "FPS Player";
/// one of them is active at a time, so a look-up by name finds it. The rig is a template file (the play scene's
/// <c>templates/play/player-rig.json</c>).
/// </summary>
public sealed record PlayerRig(GameObject Root, IReadOnlyList<GameObject> Characters)
{
    /// <summary>The rig whose root is <paramref name="root"/>: its children are the characters, in order.</summary>
    public static PlayerRig Of(GameObject root) => new(root, root.Transform.Children.Select(c => c.GameObject).ToList());

    /// <summary>The character that is active, or null.</summary>
    public GameObject? Active => Characters.FirstOrDefault(c => c.ActiveSelf);

    /// <summary>Makes the character at <paramref name="index"/> the only active one.</summary>
    public void Activate(int index)
    {
        for (int i = 0; i < Characters.Count; i++)
            if (i != index) Characters[i].SetActive(false);
        if (index >= 0 && index < Characters.Count) Characters[index].SetActive(true);
    }
}
