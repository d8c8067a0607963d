using Hotzone.Engine.Core;

namespace Hotzone.Engine.Animation;

/// <summary>
/// Evaluates every enabled animator once a frame after the late frame steps, on the scaled frame time
/// (or the real one for <see cref="AnimatorUpdateMode.UnscaledTime"/>). The first animator to be enabled
/// installs it; a host that wants it after the navigation system adds it first with <see cref="Of"/>.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    readonly World world;
    readonly List<Animator?> animators = new();
    readonly Dictionary<Animator, int> slots = new(ReferenceEqualityComparer.Instance);
    int holes;

    AnimationSystem(World world) => this.world = world;

    /// <summary>The world's animation system, added to it when missing.</summary>
    public static AnimationSystem Of(World world) =>
        world.GetService<AnimationSystem>() ?? world.AddSystem(new AnimationSystem(world));

    public int Count => animators.Count - holes;

    internal void Register(Animator a)
    {
        if (slots.ContainsKey(a)) return;
        slots[a] = animators.Count;
        animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!slots.Remove(a, out int i)) return;
        animators[i] = null;
        holes++;
    }

    public void AfterLateUpdate()
    {
        var clock = world.Clock;
        float scaled = clock.DeltaTime, real = clock.RealDeltaTime;
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a is null || !a.IsActiveAndEnabled) continue;
            try { a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? real : scaled); }
            catch (Exception e) when (!world.ThrowOnComponentError)
            {
                world.Logger.WriteLine($"Error in animator of \"{a.GameObject.Name}\": {e.GetType().Name}: {e.Message}");
            }
        }
        if (holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a is null) continue;
            animators[w] = a;
            slots[a] = w;
            w++;
        }
        animators.RemoveRange(w, animators.Count - w);
        holes = 0;
    }
}
