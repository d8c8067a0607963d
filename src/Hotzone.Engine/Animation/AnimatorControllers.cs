/*
 * Turns JSON text into a validated AnimatorController. Load looks in a cache and otherwise goes
 * through LoadFresh, which reads the text, and Parse, which builds a JsonTree and hands it to a
 * Reader made for that one call. The Reader walks the tree in dependency order (parameters,
 * states, default state, transitions), because later sections refer to earlier ones by name, and
 * stops at the first problem with an exception carrying the line of the offending node. A closing
 * Validate call resolves parameter names to indexes, so the controller comes back ready to use.
 * The cache, guarded by one lock, is the only state shared between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Hotzone.Engine.Animation;

/// <summary>
/// Loads controller descriptions (<c>*.controller.json</c>, JSON with comments and trailing commas allowed):
/// <code>
/// {
///   "name": "walker",                       // optional, else the file name
///   "parameters": [ { "name": "IsWalk", "type": "bool", "default": false },   // int | float | bool | trigger
///                   { "name": "Die", "type": "trigger" } ],
///   "defaultState": "idle",                 // optional, else the first state
///   "states": [ { "name": "idle", "clip": "idle", "speed": 1, "loop": true, "speedParameter": "WalkSpeed" } ],
///   "transitions": [
///     { "from": "idle", "to": "walk", "duration": 0.2, "conditions": [ "IsWalk" ] },
///     { "from": ["walk", "idle"], "to": "attack", "conditions": [ "IsAttack", "!IsWalk" ] },
///     { "from": "any", "to": "die", "duration": 0.1, "conditions": [ "Die" ], "canTransitionToSelf": false },
///     { "from": "shoot", "to": "aim", "exitTime": 1 } ]
/// }
/// </code>
/// Conditions: <c>Name</c> (bool true, or a trigger), <c>!Name</c> (bool false), <c>Name == 2</c>, <c>Name != 2</c> (int),
/// <c>Name &gt; 0.5</c>, <c>Name &lt; 0.5</c> (int or float). Only "clip", "speed", "loop", "speedParameter" on a state and
/// "duration" (seconds, default 0.15), "exitTime", "conditions", "canTransitionToSelf" on a transition are optional.
/// Clips are named from a <see cref="ClipLibrary"/> (<see cref="ClipLibrary.Standard"/> unless given).
/// Errors throw <see cref="AnimatorControllerException"/> with "file:line: where: what". Safe to call from a worker thread.
/// </summary>
public static class AnimatorControllers
{
    /// <summary>
    /// Keyed by clip library as well as path, since the same description can bind its clip names to
    /// different clips in another library. Entries are not removed here, so a file edited after its
    /// first load is seen only through LoadFresh. The cached controller is the very object callers
    /// get, so changing one changes it for everyone who loaded it.
    /// </summary>
    static readonly Dictionary<(ClipLibrary, string), AnimatorController> cache = new();
    static readonly object gate = new();

    /// <summary>
    /// Loads (once per file and clip library, then shared) a controller naming clips of <paramref name="clips"/>
    /// (<see cref="ClipLibrary.Standard"/> when null). Resolve a path under a content folder first
    /// (<see cref="Scenes.ContentFolder.Resolve"/>); a relative path here is relative to the working folder.
    /// </summary>
    public static AnimatorController Load(string path, ClipLibrary? clips = null)
    {
        clips ??= ClipLibrary.Standard;
        // The full path makes "a.json" and "./a.json" share one entry. The string part compares by
        // exact characters, so spellings that differ in case are separate entries.
        var key = (clips, Path.GetFullPath(path));
        lock (gate)
            if (cache.TryGetValue(key, out var c)) return c;
        // Reading and parsing happen outside the lock, so a slow load does not hold up callers
        // asking for other controllers. If this throws, nothing has been stored and the next call
        // tries again.
        var loaded = LoadFresh(key.Item2, clips);
        lock (gate)
        {
            // Two threads can both miss and load the same file. The first to get here stores its
            // result and the second drops its own copy, which keeps the promise of one shared
            // instance per key.
            if (cache.TryGetValue(key, out var other)) return other;
            cache[key] = loaded;
            return loaded;
        }
    }

    /// <summary>Loads a controller afresh (no cache) with the given clips.</summary>
    public static AnimatorController LoadFresh(string path, ClipLibrary clips)
    {
        var full = Path.GetFullPath(path);
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read failures become the same exception type as syntax and content errors, so a
            // caller such as TryLoad needs a single catch. There is no line to report, so Line
            // stays 0.
            throw new AnimatorControllerException($"{full}: cannot be read ({e.Message})");
        }
        return Parse(text, full, clips);
    }

    /// <summary>Like <see cref="Load"/>, but returns the error text instead of throwing.</summary>
    public static bool TryLoad(string path, ClipLibrary? clips, out AnimatorController? controller, out string? error)
    {
        try
        {
            controller = Load(path, clips);
            error = null;
            return true;
        }
        catch (AnimatorControllerException e)
        {
            controller = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Builds a controller from description text; <paramref name="source"/> names it in errors.</summary>
    public static AnimatorController Parse(string json, string source, ClipLibrary? clips = null)
    {
        clips ??= ClipLibrary.Standard;
        JsonTree root;
        try { root = JsonTree.Parse(json); }
        catch (FormatException e)
        {
            // "LINE: what"
            int colon = e.Message.IndexOf(':');
            int line = colon > 0 && int.TryParse(e.Message[..colon], out int l) ? l : 0;
            throw new AnimatorControllerException(source, line, "", line > 0 ? e.Message[(colon + 1)..].TrimStart() : e.Message);
        }
        return new Reader(source, clips).Controller(root);
    }

    /// <summary>
    /// Holds only the source name and the clip library; the controller being built is passed from
    /// method to method. The "where" strings, such as "states[2].clip", grow along the way so an
    /// error names the exact element.
    /// </summary>
    sealed class Reader(string source, ClipLibrary clips)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)"
        /// inside expressions and the compiler sees that the path ends there.
        /// </summary>
        AnimatorControllerException Fail(JsonTree at, string where, string what) =>
            new AnimatorControllerException(source, at.Line, where, what);

        /// <summary>
        /// Makes a misspelt optional key such as "exittime" an error at its own line, where it
        /// would otherwise be skipped and leave the default in force. A new key in the format must
        /// be added to the matching call, or it is rejected here.
        /// </summary>
        void Only(JsonTree obj, string where, params string[] keys)
        {
            foreach (var (k, v) in obj.Members)
                if (Array.IndexOf(keys, k) < 0)
                    throw Fail(v, where, $"unknown key \"{k}\" (expected {string.Join(", ", keys)})");
        }

        /// <summary>
        /// The line reported is that of the enclosing object, because a missing key has no node of
        /// its own.
        /// </summary>
        JsonTree Need(JsonTree obj, string key, string where) =>
            obj[key] ?? throw Fail(obj, where, $"\"{key}\" is missing");

        string Str(JsonTree v, string where) =>
            v.Kind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.Text) ? v.Text! : throw Fail(v, where, "expected a non-empty string");

        float Num(JsonTree v, string where) =>
            v.Kind == JsonValueKind.Number && double.IsFinite(v.Number) ? (float)v.Number : throw Fail(v, where, "expected a number");

        bool Bool(JsonTree v, string where) => v.Kind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(v, where, "expected true or false"),
        };

        List<JsonTree> Arr(JsonTree v, string where) =>
            v.Kind == JsonValueKind.Array ? v.Items : throw Fail(v, where, "expected an array");

        /// <summary>
        /// Keep the order of the sections: states look up their speed parameter, and the default
        /// state and transitions look up states, in the controller as filled so far. The order of
        /// keys in the JSON text does not matter.
        /// </summary>
        public AnimatorController Controller(JsonTree root)
        {
            if (root.Kind != JsonValueKind.Object) throw Fail(root, "document", "expected an object");
            Only(root, "document", "name", "parameters", "defaultState", "states", "transitions");
            string name = root["name"] is { } n ? Str(n, "name") : DefaultName(source);
            var c = new AnimatorController(name);

            if (root["parameters"] is { } ps)
            {
                var list = Arr(ps, "parameters");
                for (int i = 0; i < list.Count; i++) Parameter(c, list[i], $"parameters[{i}]");
            }

            var states = Arr(Need(root, "states", "document"), "states");
            if (states.Count == 0) throw Fail(root["states"]!, "states", "a controller needs at least one state");
            for (int i = 0; i < states.Count; i++) State(c, states[i], $"states[{i}]");

            // Without this key the default remains the first state in the list, which AddState set
            // when it was added.
            if (root["defaultState"] is { } d)
            {
                var ds = Str(d, "defaultState");
                c.DefaultState = c.FindState(ds) ?? throw Fail(d, "defaultState", $"unknown state \"{ds}\"");
            }

            if (root["transitions"] is { } ts)
            {
                var list = Arr(ts, "transitions");
                for (int i = 0; i < list.Count; i++) Transition(c, list[i], $"transitions[{i}]");
            }

            // Most mistakes were already caught above with a line number; this pass fills in the
            // parameter indexes and sets the compiled flag before the controller is shared. Its
            // message knows the controller's name but not the source, so the source is put in
            // front.
            try { c.Validate(); }
            catch (AnimatorControllerException e) { throw new AnimatorControllerException($"{source}: {e.Message}"); }
            return c;
        }

        /// <summary>
        /// Cuts at the first dot, not the last, so "walker.controller.json" gives "walker". A name
        /// that starts with a dot is kept whole, since cutting it would leave nothing.
        /// </summary>
        static string DefaultName(string path)
        {
            var f = Path.GetFileName(path);
            int i = f.IndexOf('.');
            return i > 0 ? f[..i] : f;
        }

        void Parameter(AnimatorController c, JsonTree p, string where)
        {
            if (p.Kind != JsonValueKind.Object) throw Fail(p, where, "expected an object with \"name\" and \"type\"");
            Only(p, where, "name", "type", "default");
            var name = Str(Need(p, "name", where), where + ".name");
            // Checked before AddParameter, which would throw an ArgumentException without a line
            // for the same mistake.
            if (c.IndexOf(name) >= 0) throw Fail(p, where, $"parameter \"{name}\" is listed twice");
            var typeNode = Need(p, "type", where);
            var type = Str(typeNode, where + ".type") switch
            {
                "int" => AnimatorParameterType.Int,
                "float" => AnimatorParameterType.Float,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                var other => throw Fail(typeNode, where + ".type", $"unknown type \"{other}\" (expected int, float, bool or trigger)"),
            };
            float value = 0f;
            if (p["default"] is { } dv)
            {
                // All types end up as one float: true becomes 1, false 0, and numbers are kept as
                // they are.
                value = type switch
                {
                    AnimatorParameterType.Bool => Bool(dv, where + ".default") ? 1f : 0f,
                    AnimatorParameterType.Trigger => throw Fail(dv, where + ".default", "a trigger has no default"),
                    _ => Num(dv, where + ".default"),
                };
                // Int values live in a float, so a fraction has to be refused explicitly: 2.5
                // rounds to 2, differs, and fails, while 2.0 passes.
                if (type == AnimatorParameterType.Int && value != MathF.Round(value))
                    throw Fail(dv, where + ".default", "an int parameter needs a whole number");
            }
            c.AddParameter(name, type, value);
        }

        void State(AnimatorController c, JsonTree s, string where)
        {
            if (s.Kind != JsonValueKind.Object) throw Fail(s, where, "expected an object with \"name\"");
            Only(s, where, "name", "clip", "speed", "loop", "speedParameter");
            var name = Str(Need(s, "name", where), where + ".name");
            if (c.FindState(name) is not null) throw Fail(s, where, $"state \"{name}\" is listed twice");
            AnimationClip? clip = null;
            // A missing clip and an explicit null mean the same: a state without a clip, which
            // counts as one second long.
            if (s["clip"] is { Kind: not JsonValueKind.Null } cn)
            {
                var clipName = Str(cn, where + ".clip");
                if (!clips.TryGet(clipName, out var found))
                    throw Fail(cn, where + ".clip", $"unknown clip \"{clipName}\" (known: {string.Join(", ", clips.Names)})");
                clip = found;
            }
            // Added with AddState's defaults, speed 1 and loop null (follow the clip), which the
            // optional keys below overwrite only when present.
            var state = c.AddState(name, clip);
            if (s["speed"] is { } sp) state.Speed = Num(sp, where + ".speed");
            if (s["loop"] is { } lp) state.Loop = Bool(lp, where + ".loop");
            if (s["speedParameter"] is { } spp)
            {
                var pn = Str(spp, where + ".speedParameter");
                // Validate makes the same check, but doing it here lets the error point at the
                // line. Only the name is stored; Validate turns it into an index.
                int i = c.IndexOf(pn);
                if (i < 0 || c.Parameters[i].Type != AnimatorParameterType.Float)
                    throw Fail(spp, where + ".speedParameter", $"\"{pn}\" is not a float parameter");
                state.SpeedParameter = pn;
            }
        }

        /// <summary>
        /// One entry can yield several transitions: "from": ["walk", "idle"] adds one to each of
        /// the two states, with the same target, timing and conditions. Everything is read and
        /// checked before the first one is added.
        /// </summary>
        void Transition(AnimatorController c, JsonTree t, string where)
        {
            if (t.Kind != JsonValueKind.Object) throw Fail(t, where, "expected an object with \"from\" and \"to\"");
            Only(t, where, "from", "to", "duration", "exitTime", "conditions", "canTransitionToSelf");
            var fromNode = Need(t, "from", where);
            var sources = new List<(AnimatorState? state, JsonTree at)>();
            if (fromNode.Kind == JsonValueKind.Array)
            {
                if (fromNode.Items.Count == 0) throw Fail(fromNode, where + ".from", "an empty list of states");
                foreach (var f in fromNode.Items) sources.Add((Source(c, f, where + ".from"), f));
            }
            else sources.Add((Source(c, fromNode, where + ".from"), fromNode));

            var toNode = Need(t, "to", where);
            var toName = Str(toNode, where + ".to");
            var to = c.FindState(toName) ?? throw Fail(toNode, where + ".to", $"unknown state \"{toName}\"");
            float duration = t["duration"] is { } dn ? Num(dn, where + ".duration") : 0.15f;
            // The default of 0.15 is never negative, so reaching the throw means the "duration"
            // node exists.
            if (duration < 0f) throw Fail(t["duration"]!, where + ".duration", "must not be negative");
            float? exit = null;
            if (t["exitTime"] is { Kind: not JsonValueKind.Null } en)
            {
                exit = Num(en, where + ".exitTime");
                if (exit < 0f) throw Fail(en, where + ".exitTime", "must not be negative");
            }
            bool toSelf = t["canTransitionToSelf"] is { } ts && Bool(ts, where + ".canTransitionToSelf");
            var conditions = new List<AnimatorCondition>();
            if (t["conditions"] is { } cs)
            {
                var list = Arr(cs, where + ".conditions");
                for (int i = 0; i < list.Count; i++) conditions.Add(Condition(c, list[i], $"{where}.conditions[{i}]"));
            }
            // With neither, nothing would hold the transition back and it could fire at once.
            if (conditions.Count == 0 && exit is null) throw Fail(t, where, "a transition needs conditions or an exit time");

            foreach (var (from, _) in sources)
            {
                var tr = from is null ? c.AddAnyStateTransition(to, duration) : c.AddTransition(from, to, duration);
                tr.ExitTime = exit;
                tr.CanTransitionToSelf = toSelf;
                // Each transition gets its own copies of the conditions, because a condition
                // carries a mutable ParameterIndex that Validate writes. The copies still hold -1
                // at this point.
                tr.Conditions.AddRange(conditions.Select(x => x with { }));
            }
        }

        /// <summary>
        /// Null stands for any state and sends the transition to AnyStateTransitions. The words
        /// "any" and "*" are tested before the lookup, so they take precedence over a state of that
        /// name.
        /// </summary>
        AnimatorState? Source(AnimatorController c, JsonTree f, string where)
        {
            var name = Str(f, where);
            if (name is "any" or "*") return null;
            return c.FindState(name) ?? throw Fail(f, where, $"unknown state \"{name}\" (or \"any\")");
        }

        static readonly string[] operators = ["==", "!=", ">", "<"];

        /// <summary>
        /// Reads either a bare name, optionally negated, or "name operator number". "!IsWalk" on a
        /// bool gives mode False for IsWalk; "Speed &gt; 0.5" splits into "Speed", "&gt;" and "0.5"
        /// and gives Greater with threshold 0.5.
        /// </summary>
        AnimatorCondition Condition(AnimatorController c, JsonTree node, string where)
        {
            var text = Str(node, where).Trim();
            string name; ConditionMode mode; float threshold = 0f;
            string? op = null;
            int at = -1;
            foreach (var o in operators)
            {
                at = text.IndexOf(o, StringComparison.Ordinal);
                // Position 0 does not count, because an operator needs a name before it; "== 2"
                // therefore ends up in the bare-name branch and fails as an unknown parameter.
                if (at > 0) { op = o; break; }
            }
            if (op is null)
            {
                bool negated = text.StartsWith('!');
                name = negated ? text[1..].Trim() : text;
                int i = c.IndexOf(name);
                if (i < 0) throw Fail(node, where, $"unknown parameter \"{name}\"");
                var type = c.Parameters[i].Type;
                // Int and float parameters have no truth value of their own, and a trigger can
                // only be tested for being set, so these forms fall to the error, worded by
                // whether "!" was present.
                mode = type switch
                {
                    AnimatorParameterType.Bool => negated ? ConditionMode.False : ConditionMode.True,
                    AnimatorParameterType.Trigger when !negated => ConditionMode.Trigger,
                    _ => throw Fail(node, where, negated
                        ? $"\"!\" needs a bool parameter; \"{name}\" is a {Lower(type)}"
                        : $"{Lower(type)} parameter \"{name}\" needs a comparison (==, !=, >, <)"),
                };
                return new AnimatorCondition(name, mode);
            }
            name = text[..at].Trim();
            var valueText = text[(at + op.Length)..].Trim();
            int pi = c.IndexOf(name);
            if (pi < 0) throw Fail(node, where, $"unknown parameter \"{name}\"");
            // The invariant culture keeps "0.5" the same number on machines whose locale writes a
            // decimal comma.
            if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out threshold))
                throw Fail(node, where, $"\"{valueText}\" is not a number");
            var ptype = c.Parameters[pi].Type;
            mode = op switch { "==" => ConditionMode.Equals, "!=" => ConditionMode.NotEquals, ">" => ConditionMode.Greater, _ => ConditionMode.Less };
            // These pairings must agree with the ones in AnimatorController.Check; accepting more
            // here would only move the error to Validate, where the line is lost.
            bool fits = mode is ConditionMode.Equals or ConditionMode.NotEquals
                ? ptype == AnimatorParameterType.Int
                : ptype is AnimatorParameterType.Int or AnimatorParameterType.Float;
            if (!fits) throw Fail(node, where, $"\"{op}\" does not apply to {Lower(ptype)} parameter \"{name}\"");
            // Only equality demands a whole number: "Count == 1.5" is refused because an int could
            // never match it, while "Count > 1.5" is a usable test and passes.
            if (ptype == AnimatorParameterType.Int && mode is ConditionMode.Equals or ConditionMode.NotEquals && threshold != MathF.Round(threshold))
                throw Fail(node, where, $"int parameter \"{name}\" compares with a whole number");
            return new AnimatorCondition(name, mode, threshold);
        }

        static string Lower(AnimatorParameterType t) => t.ToString().ToLowerInvariant();
    }
}
