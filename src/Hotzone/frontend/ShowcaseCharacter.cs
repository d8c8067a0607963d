using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;
using Hotzone.State;

namespace Hotzone.FrontEnd;

/// <summary>
/// Makes a figure of the front end's showcase the character the player chose in the shop ("SelectedPlayer"), or
/// with <see cref="Offset"/> another one counted on from it, so the figures never repeat. It sets the kind of the
/// <see cref="CharacterModel"/> on its object, so it must come before that component.
/// </summary>
public sealed class ShowcaseCharacter : Component
{
    /// <summary>The characters' model kinds by <c>PlayerID</c>, as the play scene's character list has them.</summary>
    public string[] Kinds = [];
    /// <summary>0: the chosen character; n: the n-th after it in <see cref="Kinds"/> (wrapping round).</summary>
    public int Offset;

    protected override void OnCreate()
    {
        var model = GetComponent<CharacterModel>();
        if (model is null || Kinds.Length == 0) return;
        int chosen = Settings.GetInt(Prefs.SelectedPlayer);
        if (chosen < 0 || chosen >= Kinds.Length) chosen = 0;   // as play does with a stored choice outside the list
        model.Kind = Kinds[((chosen + Offset) % Kinds.Length + Kinds.Length) % Kinds.Length];
    }
}
