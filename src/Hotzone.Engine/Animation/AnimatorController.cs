namespace Hotzone.Engine.Animation;

public enum AnimatorParameterType { Int, Float, Bool, Trigger }

/// <summary>A named parameter with its starting value (ints and bools are kept as floats here: 1 is true).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public enum ConditionMode
{
    /// <summary>Int parameter equals the threshold.</summary>
    Equals,
    NotEquals,
    /// <summary>Int or float parameter strictly above the threshold.</summary>
    Greater,
    /// <summary>Int or float parameter strictly below the threshold.</summary>
    Less,
    /// <summary>Bool parameter is true.</summary>
    True,
    /// <summary>Bool parameter is false.</summary>
    False,
    /// <summary>Trigger parameter is set; the transition that fires consumes it.</summary>
    Trigger,
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    internal int ParameterIndex = -1;

    public override string ToString() => Mode switch
    {
        ConditionMode.Equals => $"{Parameter} == {Threshold}",
        ConditionMode.NotEquals => $"{Parameter} != {Threshold}",
        ConditionMode.Greater => $"{Parameter} > {Threshold}",
        ConditionMode.Less => $"{Parameter} < {Threshold}",
        ConditionMode.False => $"!{Parameter}",
        _ => Parameter,
    };
}

/// <summary>A state: a clip played at a speed, looping or held at its end.</summary>
public sealed class AnimatorState
{
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Null follows the clip's own loop flag.</summary>
    public bool? Loop { get; set; }
    /// <summary>Optional float parameter that multiplies <see cref="Speed"/>.</summary>
    public string? SpeedParameter { get; set; }
    internal int SpeedParameterIndex = -1;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState(string name) => Name = name;

    public bool Loops => Loop ?? Clip?.Loop ?? false;
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length => Clip?.EffectiveLength ?? 1f;

    public override string ToString() => $"state \"{Name}\"";
}

/// <summary>
/// A transition from a state (or from any state when <see cref="From"/> is null) to <see cref="To"/>, taken when
/// every condition holds and, with <see cref="ExitTime"/>, once the source state reached that normalized time
/// (on a looping source an exit time below 1 comes round every pass). The poses cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Normalized time of the source state after which the transition may fire; null for none.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Cross-fade time in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }
    /// <summary>For any-state transitions: may fire while <see cref="To"/> is already the current state (it restarts).</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition(AnimatorState? from, AnimatorState to, float duration)
    {
        From = from;
        To = to;
        Duration = duration;
    }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.True);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.False);
    public AnimatorTransition WhenTrigger(string parameter) => When(parameter, ConditionMode.Trigger);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
    public AnimatorTransition WhenNotEquals(string parameter, int value) => When(parameter, ConditionMode.NotEquals, value);
    public AnimatorTransition WhenGreater(string parameter, float value) => When(parameter, ConditionMode.Greater, value);
    public AnimatorTransition WhenLess(string parameter, float value) => When(parameter, ConditionMode.Less, value);

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "any state"} -> {To.Name}";
}

public sealed class AnimatorControllerException : Exception
{
    public AnimatorControllerException(string message) : base(message) => Reason = message;

    /// <summary>An error at a line of a description file: "source:line: where: reason".</summary>
    public AnimatorControllerException(string source, int line, string where, string reason)
        : base(where.Length > 0 ? $"{source}:{line}: {where}: {reason}" : $"{source}:{line}: {reason}")
    {
        Line = line;
        Where = where;
        Reason = reason;
    }

    /// <summary>The line of the description file, 0 when the error has none.</summary>
    public int Line { get; }
    /// <summary>Where in the description (a state, a transition), or empty.</summary>
    public string Where { get; } = "";
    /// <summary>What is wrong, without the place.</summary>
    public string Reason { get; }
}

/// <summary>
/// A state machine asset: parameters, states and transitions. Many animators share one controller; their
/// parameter values and playback live in the animator. Build it in code here, or load a description with
/// <see cref="AnimatorControllers.Load"/>.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> parameters = new();
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    readonly List<AnimatorState> states = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    volatile bool compiled;

    public string Name { get; set; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state an animator starts in; the first state added when not set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController(string name = "controller") => Name = name;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (parameterIndex.ContainsKey(name)) throw new ArgumentException($"Controller \"{Name}\" already has a parameter \"{name}\".", nameof(name));
        var p = new AnimatorParameter(name, type, type == AnimatorParameterType.Trigger ? 0f : defaultValue);
        parameterIndex[name] = parameters.Count;
        parameters.Add(p);
        compiled = false;
        return p;
    }

    public AnimatorController AddInt(string name, int defaultValue = 0) { AddParameter(name, AnimatorParameterType.Int, defaultValue); return this; }
    public AnimatorController AddFloat(string name, float defaultValue = 0f) { AddParameter(name, AnimatorParameterType.Float, defaultValue); return this; }
    public AnimatorController AddBool(string name, bool defaultValue = false) { AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f); return this; }
    public AnimatorController AddTrigger(string name) { AddParameter(name, AnimatorParameterType.Trigger); return this; }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (FindState(name) is not null) throw new ArgumentException($"Controller \"{Name}\" already has a state \"{name}\".", nameof(name));
        var s = new AnimatorState(name) { Clip = clip, Speed = speed, Loop = loop };
        states.Add(s);
        DefaultState ??= s;
        compiled = false;
        return s;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to, float duration = 0.15f)
    {
        var t = new AnimatorTransition(from, to, duration);
        from.Transitions.Add(t);
        compiled = false;
        return t;
    }

    public AnimatorTransition AddTransition(string from, string to, float duration = 0.15f) =>
        AddTransition(RequireState(from), RequireState(to), duration);

    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0.15f)
    {
        var t = new AnimatorTransition(null, to, duration);
        AnyStateTransitions.Add(t);
        compiled = false;
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0.15f) => AddAnyStateTransition(RequireState(to), duration);

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    AnimatorState RequireState(string name) =>
        FindState(name) ?? throw new ArgumentException($"Controller \"{Name}\" has no state \"{name}\".", nameof(name));

    /// <summary>Index of a parameter, or -1.</summary>
    public int IndexOf(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>
    /// Checks the machine (conditions name parameters of a fitting type, states belong here) and resolves names
    /// to indexes. Runs by itself before first use; throws <see cref="AnimatorControllerException"/> listing every problem.
    /// </summary>
    public void Validate()
    {
        if (compiled) return;
        lock (warned)
        {
            if (compiled) return;
            var problems = new List<string>();
            if (states.Count == 0) problems.Add("it has no states");
            if (DefaultState is not null && !states.Contains(DefaultState)) problems.Add($"default {DefaultState} is not one of its states");
            foreach (var s in states)
            {
                s.SpeedParameterIndex = -1;
                if (s.SpeedParameter is { } sp)
                {
                    int i = IndexOf(sp);
                    if (i < 0 || parameters[i].Type != AnimatorParameterType.Float)
                        problems.Add($"{s}: speed parameter \"{sp}\" is not a float parameter");
                    else s.SpeedParameterIndex = i;
                }
                foreach (var t in s.Transitions) Check(t, problems);
            }
            foreach (var t in AnyStateTransitions) Check(t, problems);
            if (problems.Count > 0)
                throw new AnimatorControllerException($"Controller \"{Name}\": {string.Join("; ", problems)}.");
            compiled = true;
        }
    }

    void Check(AnimatorTransition t, List<string> problems)
    {
        if (!states.Contains(t.To)) problems.Add($"transition {t}: the target is not one of its states");
        if (t.Duration < 0f || float.IsNaN(t.Duration)) problems.Add($"transition {t}: negative duration");
        if (t.ExitTime is { } e && (e < 0f || float.IsNaN(e))) problems.Add($"transition {t}: negative exit time");
        if (t.Conditions.Count == 0 && t.ExitTime is null) problems.Add($"transition {t}: no condition and no exit time");
        foreach (var c in t.Conditions)
        {
            int i = IndexOf(c.Parameter);
            c.ParameterIndex = i;
            if (i < 0) { problems.Add($"transition {t}: unknown parameter \"{c.Parameter}\""); continue; }
            var type = parameters[i].Type;
            bool fits = c.Mode switch
            {
                ConditionMode.Equals or ConditionMode.NotEquals => type == AnimatorParameterType.Int,
                ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Int or AnimatorParameterType.Float,
                ConditionMode.True or ConditionMode.False => type == AnimatorParameterType.Bool,
                ConditionMode.Trigger => type == AnimatorParameterType.Trigger,
                _ => false,
            };
            if (!fits) problems.Add($"transition {t}: condition \"{c}\" does not fit {type.ToString().ToLowerInvariant()} parameter \"{c.Parameter}\"");
        }
    }

    /// <summary>True the first time a key is seen: for log lines that should appear once per controller.</summary>
    internal bool FirstWarning(string key)
    {
        lock (warned) return warned.Add(key);
    }

    public override string ToString() => $"AnimatorController \"{Name}\"";
}
