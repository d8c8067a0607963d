using Hotzone.Engine.Core;

namespace Hotzone.Engine.Animation;

/// <summary>
/// Builds a model by its name in the world's <see cref="ModelLibrary"/> under its object when the object first
/// comes to life, so scene files and templates can name models. With <see cref="AnimatorHere"/> the model is driven
/// by an animator on this object rather than on the model itself (for components that look for the animator on
/// their own object).
/// </summary>
public sealed class CharacterModel : Component
{
    public const string ModelName = "Model";

    /// <summary>The model's name in the world's <see cref="ModelLibrary"/>.</summary>
    public string Kind = "";
    public bool AnimatorHere;
    [NonSerialized] public GameObject? Model;

    protected internal override void OnCreate()
    {
        if (Model.Exists()) return;
        // a copy of an object whose model was already built carries it along
        var existing = Transform.Find(ModelName);
        if (existing is not null)
        {
            Model = existing.GameObject;
            return;
        }
        Model = ModelLibrary.Of(World.Current).Build(Kind, Transform, ModelName);
        if (Model is null || !AnimatorHere) return;
        var own = Model.GetComponent<Animator>();
        if (own is null) return;
        var here = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        here.Controller ??= own.Controller;
        here.Root = Model.Transform;
        DestroyImmediate(own);
    }
}
