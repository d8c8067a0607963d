/*
 * Runs a state machine over animation clips and writes the resulting pose to transforms and
 * component properties. Evaluate is the frame's path: Ready binds the controller when needed, the
 * playing states advance, their events fire, a finished fade is closed, one transition may start,
 * and WritePose samples, blends and applies. Binding gives each joint path and property one index,
 * and the joint list, rest poses, pose buffers and clip bindings all use these indices, so they
 * must be rebuilt together. Playback lives in current and next, where next counts only during a
 * fade. Event and state handlers run in the middle of this and may call Play or CrossFade, so the
 * order of steps matters.
 */
using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: the animator stops while the time scale is 0.</summary>
    Normal,
    /// <summary>Real frame time: menus and pause screens keep playing.</summary>
    UnscaledTime,
}

/// <summary>Where a state stands: its name and normalized time (passes over 1 on a looping state: 1.5 is halfway through the second pass).</summary>
public readonly struct AnimatorStateInfo(AnimatorState? state, float normalizedTime)
{
    /// <summary>
    /// Null before a first state is entered, and for the next state when no fade runs; the other
    /// members then give an empty name, 0 or false.
    /// </summary>
    public AnimatorState? State { get; } = state;
    public string Name => State?.Name ?? "";
    public float NormalizedTime { get; } = normalizedTime;
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length => State?.Length ?? 0f;
    public bool Loop => State?.Loops ?? false;
    public float Speed => State?.Speed ?? 0f;
    public bool IsName(string name) => State is not null && State.Name == name;
    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>What an animation event handler receives through <see cref="Animator.EventFired"/>.</summary>
public readonly record struct AnimationEventArgs(Animator Animator, AnimatorState State, AnimationClip Clip, AnimationEvent Event);

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the joints below its object: parameters (int, float, bool, trigger),
/// one layer of states and transitions with cross-fades, clip events and property tracks. It is evaluated by the
/// <see cref="AnimationSystem"/> after the late frame steps (it installs itself in the world when first enabled).
/// Joints are found by the clips' paths when the animator binds its controller (at its first evaluation); their
/// local pose at that moment is the rest pose the clips' keys are relative to.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Can be swapped at any time: Ready compares it with the bound controller and binds the new
    /// one at the next evaluation, Play or CrossFade.
    /// </summary>
    public AnimatorController? Controller;
    /// <summary>Where joint paths start; this object when empty (an animator can drive a model below it).</summary>
    public Transform? Root;
    /// <summary>Playback speed multiplier for every state.</summary>
    public float Speed = 1f;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>Raised for every clip event that fires, after the method receivers on the object were called.</summary>
    public event Action<AnimationEventArgs>? EventFired;
    /// <summary>Raised when a state is entered (also the default state at the first evaluation).</summary>
    public event Action<Animator, AnimatorState>? StateEntered;

    struct Playback
    {
        public AnimatorState? State;
        /// <summary>
        /// Both are in passes of the state, not seconds. PrevTime is the time before the latest
        /// step, so events and exit times can be tested on the span between the two.
        /// </summary>
        public float Time, PrevTime;
    }

    /// <summary>
    /// One set of values for all bound joints and properties, in the order of the animator's joints
    /// and props lists. Prop[i] means something only where PropSet[i] is true; otherwise it can
    /// hold an old value.
    /// </summary>
    sealed class Pose(int joints, int props)
    {
        public readonly Quaternion[] Rot = new Quaternion[joints];
        public readonly Vector3[] Pos = new Vector3[joints];
        public readonly Vector3[] Scale = new Vector3[joints];
        public readonly Vector3[] Prop = new Vector3[props];
        public readonly bool[] PropSet = new bool[props];

        public void CopyTo(Pose o)
        {
            Rot.CopyTo(o.Rot, 0); Pos.CopyTo(o.Pos, 0); Scale.CopyTo(o.Scale, 0);
            Prop.CopyTo(o.Prop, 0); PropSet.CopyTo(o.PropSet, 0);
        }
    }

    /// <summary>
    /// Maps track i of a clip to an index in the animator's joints or props list, or to -1 when the
    /// target was not found at binding.
    /// </summary>
    sealed class ClipBinding(int[] joints, int[] props)
    {
        public readonly int[] Joints = joints;
        public readonly int[] Props = props;
    }

    /// <summary>
    /// One number per parameter, by the controller's parameter index; bools and triggers are kept
    /// as 0 or 1. A double holds every int and float exactly.
    /// </summary>
    double[]? values;
    /// <summary>
    /// The controller that values was laid out for. It can be set before bound is, since parameters
    /// may be written before the first evaluation.
    /// </summary>
    AnimatorController? valuesFor;
    AnimatorController? bound;
    /// <summary>
    /// Set when validation failed, so that Ready does not validate and bind again every frame.
    /// </summary>
    bool bindFailed;
    HashSet<string>? ownWarnings;

    Playback current, next;
    /// <summary>
    /// With sourceFrozen the fade starts from the stored pose in frozen instead of a fresh sample
    /// of current.
    /// </summary>
    bool inTransition, sourceFrozen;
    float blendElapsed, blendDuration;

    readonly List<Transform> joints = new();
    /// <summary>
    /// Local poses taken at binding, index for index with joints.
    /// </summary>
    readonly List<(Quaternion rot, Vector3 pos, Vector3 scale)> rest = new();
    readonly List<PropertyBinding> props = new();
    readonly Dictionary<AnimationClip, ClipBinding> clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch for the two sides of a fade, the stored source of an interrupted fade, and the pose
    /// last written.
    /// </summary>
    Pose? a, b, frozen, output;
    AnimationSystem? system;

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        // The system is remembered so that OnDisable leaves the same one it joined.
        system = AnimationSystem.Of(World.Current);
        system.Register(this);
    }

    protected internal override void OnDisable() => system?.Unregister(this);

    // ---- parameters ----

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => (float)Get(name, AnimatorParameterType.Float);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    /// <summary>Sets a trigger; it stays set until a transition that fires on it consumes it, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0;
    public bool HasParameter(string name) => Controller is not null && Controller.IndexOf(name) >= 0;

    /// <summary>
    /// A call that does not resolve is dropped after a warning. When Resolve gives an index, values
    /// exists and fits the controller.
    /// </summary>
    void Set(string name, AnimatorParameterType type, double value)
    {
        int i = Resolve(name, type);
        if (i >= 0) values![i] = value;
    }

    /// <summary>
    /// Gives 0 for a parameter that does not resolve, which the callers turn into 0 or false.
    /// </summary>
    double Get(string name, AnimatorParameterType type)
    {
        int i = Resolve(name, type);
        return i >= 0 ? values![i] : 0;
    }

    /// <summary>
    /// Gives the parameter's index, or -1 with a warning when there is no controller, no such name
    /// or another type. Types are not converted: SetInteger on a float parameter changes nothing.
    /// </summary>
    int Resolve(string name, AnimatorParameterType type)
    {
        var c = Controller;
        if (c is null)
        {
            Warn(null, $"no-controller:{name}", $"Animator on \"{SafeName}\" has no controller; parameter \"{name}\" ignored.");
            return -1;
        }
        int i = c.IndexOf(name);
        if (i < 0)
        {
            Warn(c, $"unknown:{name}", $"Animator on \"{SafeName}\": controller \"{c.Name}\" has no parameter \"{name}\".");
            return -1;
        }
        var actual = c.Parameters[i].Type;
        if (actual != type)
        {
            // The key holds the requested type as well, so a wrong int call and a wrong bool call
            // on one parameter are reported separately.
            Warn(c, $"type:{name}:{type}", $"Animator on \"{SafeName}\": parameter \"{name}\" of controller \"{c.Name}\" is a {actual.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}.");
            return -1;
        }
        EnsureValues(c);
        return i;
    }

    /// <summary>
    /// Lays out values for a controller. If the same controller has gained parameters, old values
    /// stay by index and new ones get their default: 5 and 1 plus a third with default 0.5 become
    /// 5, 1, 0.5. Another controller starts from defaults throughout.
    /// </summary>
    void EnsureValues(AnimatorController c)
    {
        if (values is not null && valuesFor == c && values.Length == c.Parameters.Count) return;
        var old = values;
        var oldFor = valuesFor;
        values = new double[c.Parameters.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var p = c.Parameters[i];
            int prev = oldFor == c && old is not null && i < old.Length ? i : -1;
            values[i] = prev >= 0 ? old![prev] : p.DefaultValue;
        }
        valuesFor = c;
    }

    string SafeName => IsAttached ? GameObject.Name : "?";

    /// <summary>
    /// Lets a line through once per key. The controller is asked when there is one; the animator's
    /// own set serves calls made without a controller.
    /// </summary>
    void Warn(AnimatorController? c, string key, string line)
    {
        bool first = c is not null ? c.FirstWarning(key) : (ownWarnings ??= new()).Add(key);
        if (first) Log.Write(line);
    }

    // ---- state queries and direct control ----

    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        // Does not bind anything, so it is empty until the first evaluation, Play or CrossFade.
        // During a fade it describes the state being left.
        CheckLayer(layer);
        return new AnimatorStateInfo(current.State, current.Time);
    }

    /// <summary>The state being faded in, while <see cref="IsInTransition"/>.</summary>
    public AnimatorStateInfo GetNextState(int layer = 0)
    {
        CheckLayer(layer);
        return inTransition ? new AnimatorStateInfo(next.State, next.Time) : default;
    }

    public bool IsInTransition(int layer = 0)
    {
        CheckLayer(layer);
        return inTransition;
    }

    static void CheckLayer(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "The animator has one layer (0).");
    }

    /// <summary>Switches to a state at once (no fade), at a normalized time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        // Ready may bind here, so Play works before the first frame; the default state is then
        // entered first, with its notifications. An unknown name warns and leaves playback as it
        // is.
        if (!Ready() || Find(stateName) is not { } s) return;
        // Clearing the flags is enough to drop a running fade, as next is read only while
        // inTransition is set.
        inTransition = sourceFrozen = false;
        Enter(ref current, s, normalizedTime);
    }

    /// <summary>Fades from the current pose into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        // A duration of 0 or less becomes a cut in Begin.
        if (!Ready() || Find(stateName) is not { } s) return;
        Begin(s, duration);
    }

    AnimatorState? Find(string name)
    {
        var s = Controller!.FindState(name);
        if (s is null) Warn(Controller, $"state:{name}", $"Animator on \"{SafeName}\": controller \"{Controller.Name}\" has no state \"{name}\".");
        return s;
    }

    // ---- evaluation ----

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before <see cref="Speed"/>), takes at most one transition, fires events and writes the pose.</summary>
    public void Evaluate(float deltaTime)
    {
        if (!Ready()) return;
        // Negative or NaN steps count as 0, so a negative animator Speed holds the pose. Only a
        // state's own speed can run it backwards.
        float dt = deltaTime * Speed;
        if (float.IsNaN(dt) || dt < 0f) dt = 0f;

        Advance(ref current, dt);
        if (inTransition)
        {
            Advance(ref next, dt);
            // The fade runs on the animator's time and ignores the speed of either state.
            blendElapsed += dt;
        }
        // Events fire before Complete, which overwrites current and would lose the outgoing
        // state's last events.
        FireEvents(current);
        if (inTransition) FireEvents(next);
        // Closing the fade before the transition test lets the new state's own transitions be
        // taken in this same frame.
        if (inTransition && blendElapsed >= blendDuration) Complete();

        TryTransitions();
        // Comes last so that a cut made above shows in this frame.
        WritePose();
    }

    /// <summary>
    /// Makes sure a controller is bound and a state is playing. False means there is nothing to
    /// play, and callers then do nothing.
    /// </summary>
    bool Ready()
    {
        var c = Controller;
        if (c is null) return false;
        if (bound != c)
        {
            // A controller that failed validation is not tried again each frame; Rebind clears the
            // flag and allows another attempt.
            if (bindFailed && bound is null && valuesFor == c) return false;
            if (!Bind(c)) return false;
        }
        // True after each fresh binding. Entering the start state raises StateEntered and fires
        // its events at time 0.
        if (current.State is null)
        {
            var start = c.DefaultState ?? c.States[0];
            Enter(ref current, start, 0f);
        }
        return true;
    }

    /// <summary>Puts the joints back to their rest pose and binds the controller afresh at the next evaluation.</summary>
    public void Rebind()
    {
        // Joints destroyed since binding are skipped. Parameter values are left alone and survive
        // a rebind to the same controller.
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].Exists())
            {
                joints[i].LocalRotation = rest[i].rot;
                joints[i].LocalPosition = rest[i].pos;
                joints[i].LocalScale = rest[i].scale;
            }
        // Cleared together because they refer to each other by index.
        joints.Clear(); rest.Clear(); props.Clear(); clips.Clear();
        bound = null;
        bindFailed = false;
        current = next = default;
        inTransition = sourceFrozen = false;
    }

    bool Bind(AnimatorController c)
    {
        // Puts the old joints back first; otherwise the rest pose read below would be a frame of
        // the previous animation.
        if (bound is not null) Rebind();
        // Must precede validation: it sets valuesFor, which Ready checks to recognise a failed
        // controller.
        EnsureValues(c);
        try { c.Validate(); }
        catch (AnimatorControllerException e)
        {
            bindFailed = true;
            Warn(c, "invalid", $"Animator on \"{SafeName}\": {e.Message}");
            return false;
        }
        bindFailed = false;
        // Shared by all clips of the controller, so a path used by two clips gets one index and
        // they can be blended on it. If "Hips" gets 0 in the first clip, the second clip's track
        // maps to 0 too.
        var paths = new Dictionary<string, int>(StringComparer.Ordinal);
        var propKeys = new Dictionary<(string?, string, PropertyKind), int>();
        foreach (var s in c.States)
        {
            var clip = s.Clip;
            // A clip used by several states is bound once.
            if (clip is null || clips.ContainsKey(clip)) continue;
            var jt = new int[clip.JointTracks.Count];
            for (int i = 0; i < jt.Length; i++)
            {
                var path = clip.JointTracks[i].Path;
                if (!paths.TryGetValue(path, out int idx))
                {
                    var root = Root.Exists() ? Root : Transform;
                    var t = path.Length == 0 ? root : root.Find(path);
                    idx = -1;
                    if (t is null) Warn(c, $"joint:{clip.Name}:{path}", $"Animator on \"{SafeName}\": clip \"{clip.Name}\" animates \"{path}\", which is not below the object.");
                    else
                    {
                        idx = joints.Count;
                        joints.Add(t);
                        rest.Add((t.LocalRotation, t.LocalPosition, t.LocalScale));
                    }
                    // A missing path is stored as -1 too, so later clips neither search nor warn
                    // for it again.
                    paths[path] = idx;
                }
                jt[i] = idx;
            }
            var pt = new int[clip.PropertyTracks.Count];
            for (int i = 0; i < pt.Length; i++)
            {
                var track = clip.PropertyTracks[i];
                // The kind is part of the key: the same field keyed as Float and as Vector3 gets
                // two bindings.
                var key = (track.Component, track.Field, track.Kind);
                if (!propKeys.TryGetValue(key, out int idx))
                {
                    var binding = PropertyBinding.Find(GameObject, track.Component, track.Field, track.Kind);
                    idx = -1;
                    if (binding is null)
                        Warn(c, $"prop:{clip.Name}:{track.Component}.{track.Field}", $"Animator on \"{SafeName}\": clip \"{clip.Name}\" drives {track.Component ?? "a component"}.{track.Field} ({track.Kind}), which no component on the object has.");
                    else
                    {
                        idx = props.Count;
                        props.Add(binding);
                    }
                    propKeys[key] = idx;
                }
                pt[i] = idx;
            }
            clips[clip] = new ClipBinding(jt, pt);
        }
        // Sized here once the lists are complete; evaluation then reuses these buffers without
        // allocating.
        a = new Pose(joints.Count, props.Count);
        b = new Pose(joints.Count, props.Count);
        frozen = new Pose(joints.Count, props.Count);
        output = new Pose(joints.Count, props.Count);
        bound = c;
        current = next = default;
        inTransition = sourceFrozen = false;
        return true;
    }

    /// <summary>
    /// Steps the time by seconds divided by the state's length: 0.5 s at speed 2 in a 4 s state
    /// adds 0.25.
    /// </summary>
    void Advance(ref Playback p, float dt)
    {
        var s = p.State!;
        p.PrevTime = p.Time;
        float speed = s.Speed;
        if (s.SpeedParameterIndex >= 0) speed *= (float)values![s.SpeedParameterIndex];
        float t = p.Time + dt * speed / s.Length;
        // A state running backwards stops at 0, looping or not.
        if (t < 0f || float.IsNaN(t)) t = 0f;
        // A state that does not loop stays at 1. A looping one counts on, and its whole part is
        // the number of passes done.
        if (!s.Loops && t > 1f) t = 1f;
        p.Time = t;
    }

    /// <summary>
    /// Time and PrevTime start equal, so no event span exists until the next Advance.
    /// </summary>
    void Enter(ref Playback p, AnimatorState s, float normalizedTime)
    {
        p.State = s;
        p.Time = p.PrevTime = MathF.Max(0f, normalizedTime);
        StateEntered?.Invoke(this, s);
        // FireEvents takes only events later than PrevTime, so those at 0 have to be fired here.
        // Starting at 0.5 skips them, and one at exactly 0.5 as well.
        if (normalizedTime <= 0f) FireStartEvents(s);
    }

    /// <summary>
    /// The new state keeps the time it reached while fading in, so motion does not jump.
    /// StateEntered was already raised when the fade began.
    /// </summary>
    void Complete()
    {
        current = next;
        next = default;
        inTransition = sourceFrozen = false;
    }

    /// <summary>
    /// Takes the first transition that passes, any-state ones before the state's own, each in list
    /// order. During a fade just the any-state ones can interrupt.
    /// </summary>
    void TryTransitions()
    {
        var c = bound!;
        // During a fade the state being faded in counts as the present one, for the self check and
        // for exit times.
        var here = inTransition ? next.State : current.State;
        foreach (var t in c.AnyStateTransitions)
        {
            if (t.To == here && !t.CanTransitionToSelf) continue;
            if (Passes(t, inTransition ? next : current)) { Fire(t); return; }
        }
        if (inTransition) return;
        foreach (var t in current.State!.Transitions)
            if (Passes(t, current)) { Fire(t); return; }
    }

    /// <summary>
    /// True when the exit time, if there is one, is reached and all conditions hold. With neither
    /// it passes at once.
    /// </summary>
    bool Passes(AnimatorTransition t, in Playback source)
    {
        if (t.ExitTime is { } e && !ExitReached(e, source)) return false;
        var v = values!;
        foreach (var cond in t.Conditions)
        {
            double x = v[cond.ParameterIndex];
            // Equals and NotEquals drop the fraction of both sides, so 2.7 equals 2; Greater and
            // Less compare the full values.
            bool ok = cond.Mode switch
            {
                ConditionMode.Equals => (int)x == (int)cond.Threshold,
                ConditionMode.NotEquals => (int)x != (int)cond.Threshold,
                ConditionMode.Greater => x > cond.Threshold,
                ConditionMode.Less => x < cond.Threshold,
                ConditionMode.True or ConditionMode.Trigger => x != 0,
                ConditionMode.False => x == 0,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    static bool ExitReached(float exit, in Playback p)
    {
        var s = p.State!;
        // Time stops at 1 here, so a later exit time such as 1.5 is taken as 1.
        if (!s.Loops) return p.Time >= MathF.Min(exit, 1f);
        // Counts passes since entry: 1.5 is reached halfway through the second pass and stays
        // reached.
        if (exit >= 1f) return p.Time >= exit;
        // a looping source reaches an exit time below 1 once per pass
        float n = p.Time - exit, prev = p.PrevTime - exit;
        // True only in the step that crosses the point. With exit 0.75, a step from 1.7 to 1.8
        // gives 0.95 and 1.05, whose floors differ; 1.8 to 1.9 does not pass. If the other
        // conditions fail in that step, the transition waits for the next pass.
        return n >= 0f && (prev < 0f || MathF.Floor(n) > MathF.Floor(prev));
    }

    /// <summary>
    /// Triggers are used up only by the transition taken, and before Begin, so that a StateEntered
    /// handler can set one again without losing it.
    /// </summary>
    void Fire(AnimatorTransition t)
    {
        var v = values!;
        foreach (var cond in t.Conditions)
            if (cond.Mode == ConditionMode.Trigger) v[cond.ParameterIndex] = 0;
        Begin(t.To, t.Duration);
    }

    /// <summary>
    /// Starts a cut or a fade; Fire and CrossFade both end here.
    /// </summary>
    void Begin(AnimatorState to, float duration)
    {
        if (duration <= 0f)
        {
            inTransition = sourceFrozen = false;
            Enter(ref current, to, 0f);
            return;
        }
        if (inTransition)
        {
            // interrupted mid-fade: fade on from the pose shown now
            output!.CopyTo(frozen!);
            // The pose is a mix of two states, which no single sample can give. Current still
            // takes over next, so that state goes on advancing and firing events though its pose
            // is no longer sampled.
            sourceFrozen = true;
            current = next;
        }
        inTransition = true;
        blendElapsed = 0f;
        blendDuration = duration;
        // Called after the fade fields are set, so StateEntered handlers already see the
        // transition.
        Enter(ref next, to, 0f);
    }

    // ---- events ----

    void FireStartEvents(AnimatorState s)
    {
        var clip = s.Clip;
        if (clip is null) return;
        var events = clip.Events;
        // The clip keeps events in time order, so the loop can stop at the first one after 0.
        for (int i = 0; i < events.Count && events[i].NormalizedTime <= 0f; i++) Raise(s, clip, events[i]);
    }

    /// <summary>
    /// Fires the events after PrevTime up to and including Time, so one on a frame boundary fires
    /// in one step and not in two.
    /// </summary>
    void FireEvents(in Playback p)
    {
        var s = p.State!;
        var clip = s.Clip;
        // A paused or backward step fires nothing.
        if (clip is null || clip.Events.Count == 0 || p.Time <= p.PrevTime) return;
        // Copied because p refers to the animator's own field, which a handler calling Play or
        // CrossFade changes during the loops.
        float prev = p.PrevTime, now = p.Time;
        var events = clip.Events;
        if (!s.Loops)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].NormalizedTime > prev && events[i].NormalizedTime <= now) Raise(s, clip, events[i]);
            return;
        }
        // Each event is tested once per pass touched. From 0.9 to 2.1, an event at 0.5 is tried at
        // 0.5, 1.5 and 2.5, and fires for 1.5. A step from 0.5 to 10.2 is cut to passes 6 to 10.
        int first = (int)MathF.Floor(prev), last = (int)MathF.Floor(now);
        if (last - first > 4) first = last - 4; // a huge step does not replay every pass
        for (int k = first; k <= last; k++)
            for (int i = 0; i < events.Count; i++)
            {
                float at = k + events[i].NormalizedTime;
                if (at > prev && at <= now) Raise(s, clip, events[i]);
            }
    }

    void Raise(AnimatorState s, AnimationClip clip, AnimationEvent e)
    {
        var comps = GameObject.Components;
        var args = new AnimationEventArgs(this, s, clip, e);
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // An earlier receiver of this event may have destroyed the component.
            if (comp is Transform || comp.IsDestroyed) continue;
            var receive = AnimationEventReceivers.Find(comp.GetType(), e.Function);
            if (receive is null) continue;
            // Caught per component, so one failing receiver does not keep the event from the
            // others.
            try { receive(comp, args); }
            catch (Exception ex) { World.Current.ReportError(comp, $"animation event {e.Function}", ex); }
        }
        // an event nobody receives is ignored: the shared clips carry footsteps and strikes that not every object uses
        EventFired?.Invoke(args);
    }

    // ---- pose ----

    void WritePose()
    {
        var outPose = output!;
        if (joints.Count == 0 && props.Count == 0) return;
        if (!inTransition)
        {
            Sample(current, outPose);
        }
        else
        {
            var src = frozen!;
            // A frozen source is used as it stands; otherwise the outgoing state is sampled afresh
            // and keeps moving during the fade.
            if (!sourceFrozen) { Sample(current, a!); src = a!; }
            Sample(next, b!);
            // Grows from 0 to 1: 0.1 s into a 0.4 s fade gives 0.25. In the frame a fade starts it
            // is 0, so the source pose still shows in full.
            float w = blendDuration <= 0f ? 1f : Math.Clamp(blendElapsed / blendDuration, 0f, 1f);
            Blend(src, b!, w, outPose);
        }
        Apply(outPose);
    }

    /// <summary>
    /// Fills the pose from rest first, so joints this clip does not key go back to rest instead of
    /// keeping another clip's values.
    /// </summary>
    void Sample(in Playback p, Pose pose)
    {
        for (int i = 0; i < rest.Count; i++)
        {
            pose.Rot[i] = rest[i].rot;
            pose.Pos[i] = rest[i].pos;
            pose.Scale[i] = rest[i].scale;
        }
        Array.Clear(pose.PropSet);
        var s = p.State;
        var clip = s?.Clip;
        // A state without a clip, or with one that was not there at binding, gives the rest pose
        // and drives no property.
        if (clip is null || !clips.TryGetValue(clip, out var binding)) return;
        // A looping time of 2.25 plays at 0.25, which is 1 s into a 4 s clip. A state that does
        // not loop holds its end at 1.
        float n = s!.Loops ? p.Time - MathF.Floor(p.Time) : Math.Clamp(p.Time, 0f, 1f);
        float time = n * clip.Length;
        for (int i = 0; i < binding.Joints.Length; i++)
        {
            int j = binding.Joints[i];
            if (j < 0) continue;
            var track = clip.JointTracks[i];
            // The count checks are needed because sampling an empty key list throws.
            if (track.Rotation.Count > 0) pose.Rot[j] = Quaternion.Normalize(rest[j].rot * track.SampleRotation(time));
            if (track.Position.Count > 0) pose.Pos[j] = rest[j].pos + track.SamplePosition(time);
            if (track.Scale.Count > 0) pose.Scale[j] = rest[j].scale * track.SampleScale(time);
        }
        for (int i = 0; i < binding.Props.Length; i++)
        {
            int k = binding.Props[i];
            if (k < 0) continue;
            var track = clip.PropertyTracks[i];
            if (track.Keys.Count == 0) continue;
            pose.Prop[k] = track.Sample(time);
            pose.PropSet[k] = true;
        }
    }

    /// <summary>
    /// Mixes two poses, with w = 0 giving from and w = 1 giving to.
    /// </summary>
    void Blend(Pose from, Pose to, float w, Pose into)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            into.Rot[i] = Quaternion.Slerp(from.Rot[i], to.Rot[i], w);
            into.Pos[i] = Vector3.Lerp(from.Pos[i], to.Pos[i], w);
            into.Scale[i] = Vector3.Lerp(from.Scale[i], to.Scale[i], w);
        }
        for (int k = 0; k < props.Count; k++)
        {
            bool fs = from.PropSet[k], ts = to.PropSet[k];
            into.PropSet[k] = fs || ts;
            if (!fs && !ts) continue;
            // A property driven on one side only fades against its default: from 3 with default 1,
            // a weight of 0.25 gives 2.5. With neither side driving it, it is left unwritten.
            var x = fs ? from.Prop[k] : props[k].Default;
            var y = ts ? to.Prop[k] : props[k].Default;
            into.Prop[k] = Vector3.Lerp(x, y, w);
        }
    }

    void Apply(Pose pose)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var t = joints[i];
            if (t.IsDestroyed) continue;
            // Only values that differ are assigned, so a still pose does not call the transform's
            // setters.
            if (t.LocalRotation != pose.Rot[i]) t.LocalRotation = pose.Rot[i];
            if (t.LocalPosition != pose.Pos[i]) t.LocalPosition = pose.Pos[i];
            if (t.LocalScale != pose.Scale[i]) t.LocalScale = pose.Scale[i];
        }
        for (int k = 0; k < props.Count; k++)
            if (pose.PropSet[k]) props[k].Write(pose.Prop[k]);
    }
}
