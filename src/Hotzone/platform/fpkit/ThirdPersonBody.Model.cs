using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The character's body seen in third person. On start it registers with the camera rig (<c>BodyObj</c>,
/// <c>BodyComponent</c>); every frame it shows its model only while the third-person view is active, writes the
/// rig's <c>constantLooking</c> (firing or aiming in third person keeps the view steered) and drives the model's
/// animator from the walker (parameters Speed, Crouch, Grounded, Jump when the controller has them). A model
/// without an animator is squashed to the body capsule's height instead.
/// </summary>
public partial class ThirdPersonBody
{
    /// <summary>The model object (its mesh renderers are toggled); defaults to this object.</summary>
    public GameObject? Model;

    [NonSerialized] public ICameraRig? CameraComponent;
    [NonSerialized] public PlayerWalker? WalkerComponent;
    [NonSerialized] public InputMap? InputComponent;
    [NonSerialized] public PlayerVitals? VitalsComponent;
    [NonSerialized] public Animator? ModelAnimator;
    /// <summary>Whether the model is shown now.</summary>
    [NonSerialized] public bool Shown = true;

    List<MeshRenderer> renderers = new();
    bool wasJumping;

    // Hidden from the start: a scene draws once when it goes live, before any start has run, and the view would
    // look out through the player's own head (the slab seen for a frame after a level loads).
    protected override void OnCreate()
    {
        if (!Model.Exists()) Model = GameObject;
        RefreshRenderers();
        Show(false);
    }

    protected override void OnStart()
    {
        var character = Transform.Parent?.GameObject ?? GameObject;
        WalkerComponent = character.GetComponent<PlayerWalker>();
        InputComponent = character.GetComponent<InputMap>();
        VitalsComponent = character.GetComponent<PlayerVitals>();
        CameraComponent = CameraRigs.Of(character);
        if (!Model.Exists()) Model = GameObject;
        ModelAnimator = Model!.GetComponentInChildren<Animator>();
        RefreshRenderers();
        CameraComponent?.AttachBody(this);
        Show(CameraComponent?.ThirdPersonActive ?? false);
    }

    /// <summary>Finds the model's renderers again (after the model was rebuilt).</summary>
    public void RefreshRenderers() => renderers = Model.Exists() ? Model!.GetComponentsInChildren<MeshRenderer>(true) : new();

    protected override void OnUpdate()
    {
        var rig = CameraComponent;
        bool tp = rig is not null && rig.ThirdPersonActive;
        if (rig is not null)
        {
            var input = InputComponent;
            bool aiming = (VitalsComponent?.Zoomed ?? false) || (input?.AimHeld ?? false);
            rig.ConstantLooking = tp && ((input?.FireHeld ?? false) || aiming);
        }
        // a view pulled in against the body (back to a wall) would look out through the model: hide it then
        bool show = tp && !(rig is not null && ViewInsideBody(rig));
        if (show != Shown) Show(show);
        Animate();
    }

    /// <summary>Distance from the view to the body's centre line below which the body is hidden.</summary>
    public float HideWithin = 0.55f;

    bool ViewInsideBody(ICameraRig rig)
    {
        var view = rig.ViewTransform;
        if (view is null) return false;
        var p = Transform.Position;
        var v = view.Position;
        float height = WalkerComponent?.BodyHeight ?? 1.8f;
        float y = Math.Clamp(v.Y, p.Y, p.Y + height);
        return System.Numerics.Vector3.Distance(v, new System.Numerics.Vector3(p.X, y, p.Z)) < HideWithin;
    }

    void Show(bool show)
    {
        Shown = show;
        foreach (var r in renderers)
            if (r.Exists()) r.Enabled = show;
    }

    void Animate()
    {
        var walker = WalkerComponent;
        if (walker is null) return;
        var anim = ModelAnimator;
        if (anim is null || anim.Controller is null)
        {
            float k = walker.BodyHeight / MathF.Max(0.01f, walker.StandHeight);
            (Model.Exists() ? Model!.Transform : Transform).LocalScale = new System.Numerics.Vector3(1f, k, 1f);
            return;
        }
        if (anim.HasParameter("Speed")) anim.SetFloat("Speed", walker.PlanarSpeed);
        if (anim.HasParameter("Crouch")) anim.SetBool("Crouch", walker.Crouched || walker.Prone);
        if (anim.HasParameter("Grounded")) anim.SetBool("Grounded", walker.Grounded || walker.Swimming);
        if (walker.Jumping && !wasJumping && anim.HasParameter("Jump")) anim.SetTrigger("Jump");
        wasJumping = walker.Jumping;
    }
}
