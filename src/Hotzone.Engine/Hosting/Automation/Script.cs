/*
 * Turns the text of an automation script into a checked list of steps for ScriptRunner to execute.
 * Parse cuts the text into lines, Tokenize splits each line into words, and Check tests the step's
 * argument count and formats before it is kept. Errors are collected across the whole text, so a
 * Script exists only when every line passed. ScriptStep keeps its arguments as strings and
 * converts them again when the runner asks, relying on Check having accepted them.
 */
using System.Globalization;
using System.Text;
using Hotzone.Engine.Input;

namespace Hotzone.Engine.Hosting.Automation;

/// <summary>One parsed line of a script: the step word, its arguments and its line number.</summary>
public sealed record ScriptStep(int Line, string Verb, IReadOnlyList<string> Args)
{
    public string Arg(int i) => Args[i];
    /// <summary>
    /// Throws on malformed text, so call it only for an argument that Check has tested with
    /// IsFloat.
    /// </summary>
    public float Float(int i) => float.Parse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture);
    public int Int(int i) => int.Parse(Args[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
    /// <summary>
    /// An unknown name gives Key.None instead of throwing; the key steps never reach that fallback,
    /// because KeyAt rejects such names during parsing.
    /// </summary>
    public Key Key(int i) => InputNames.TryParseKey(Args[i], out var k) ? k : Input.Key.None;
    /// <summary>
    /// Quotes and escapes are not restored, so an argument containing blanks does not survive being
    /// parsed again.
    /// </summary>
    public override string ToString() => $"{Verb} {string.Join(' ', Args)}".Trim();
}

/// <summary>A script that failed to parse: every bad line, each as "script:LINE: reason".</summary>
public sealed class ScriptParseException(IReadOnlyList<string> errors) : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>A plain-text automation script, one step a line, '#' starting a comment; parsed whole before it runs.</summary>
public sealed class Script
{
    /// <summary>
    /// ScriptRunner starts its failure lines with the same prefix, so parse errors and run failures
    /// read alike.
    /// </summary>
    public const string Label = "script";
    public IReadOnlyList<ScriptStep> Steps { get; }

    Script(List<ScriptStep> steps) => Steps = steps;

    public static Script FromFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read failure takes the same exception type as bad lines, but has no line number.
            // Other exceptions, such as one for an invalid path argument, pass through.
            throw new ScriptParseException(new[] { $"{Label}: cannot read {path}: {e.Message}" });
        }
        return Parse(text);
    }

    /// <summary>Parses every line; throws <see cref="ScriptParseException"/> listing all bad lines.</summary>
    public static Script Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Counted from 1 over all lines, blank and comment lines included, so it matches what
            // an editor shows.
            int line = i + 1;
            var tokens = Tokenize(lines[i].TrimEnd('\r'), out var tokenError);
            if (tokenError is not null) { errors.Add($"{Label}:{line}: {tokenError}"); continue; }
            if (tokens.Count == 0) continue;
            // Only the step word ignores case: "TAP Space" becomes verb "tap" with argument
            // "Space", while "expect Active door" is rejected.
            var step = new ScriptStep(line, tokens[0].ToLowerInvariant(), tokens.Skip(1).ToList());
            var error = Check(step);
            if (error is not null) errors.Add($"{Label}:{line}: {error}");
            else steps.Add(step);
        }
        if (errors.Count > 0) throw new ScriptParseException(errors);
        return new Script(steps);
    }

    /// <summary>Splits at blanks; "double quotes" group words (\" and \\ escape); an unquoted '#' starts a comment.</summary>
    static List<string> Tokenize(string line, out string? error)
    {
        error = null;
        var tokens = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char ch = line[i];
            if (char.IsWhiteSpace(ch)) { i++; continue; }
            // Reached only where a token starts, so "a#b" stays one word while "a #b" yields just
            // "a".
            if (ch == '#') break;
            var b = new StringBuilder();
            if (ch == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    // Must come before the closing-quote test, or \" would end the text. A
                    // backslash before any other character is kept: "C:\dir" is unchanged, but
                    // "C:\dir\" escapes its last quote and counts as unterminated; write
                    // "C:\dir\\".
                    if (c == '\\' && i < line.Length && line[i] is '"' or '\\') { b.Append(line[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    b.Append(c);
                }
                if (!closed) { error = "unterminated quoted text"; return tokens; }
            }
            else
                while (i < line.Length && !char.IsWhiteSpace(line[i])) b.Append(line[i++]);
            // Added even when empty, so "" passes an empty argument.
            tokens.Add(b.ToString());
        }
        return tokens;
    }

    /// <summary>
    /// The finite test rejects NaN and values too large for a float, such as 1e99. The invariant
    /// culture makes "0.5" valid and "0,5" invalid on every machine.
    /// </summary>
    static bool IsFloat(string s, bool nonNegative) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && (!nonNegative || v >= 0f);

    static bool IsInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Returns null for a valid step, otherwise the reason. In each ?? chain a null moves on to the
    /// next test, so Count must come first: it keeps the later a[i] in range. A new verb also needs
    /// a case in ScriptRunner.Run, whose switch has no default and would silently do nothing.
    /// </summary>
    static string? Check(ScriptStep s)
    {
        var a = s.Args;
        string? Count(int min, int max, string usage) =>
            a.Count < min || a.Count > max ? $"{s.Verb} takes {usage}" : null;
        string? Seconds(int i) => IsFloat(a[i], true) ? null : $"\"{a[i]}\" is not a number of seconds";
        string? KeyAt(int i) => InputNames.TryParseKey(a[i], out _) ? null : $"unknown key \"{a[i]}\"";
        // Passes null through, so a successful check still lets the ?? chain continue.
        static string? Prefixed(string step, string? why) => why is null ? null : $"{step} {why}";
        switch (s.Verb)
        {
            case "wait": return Count(1, 1, "SECONDS") ?? Seconds(0);
            case "wait-frames": return Count(1, 1, "N") ?? (IsInt(a[0]) && s.Int(0) >= 0 ? null : $"\"{a[0]}\" is not a frame count");
            case "wait-until":
                if (a.Count > 0 && a[0] == "value")
                    return Count(6, 6, "value NAME COMPONENT.MEMBER OP VALUE SECONDS") ?? Prefixed("wait-until value", ValueCheck.Validate(a, 1)) ?? Seconds(5);
                return Count(3, 3, "active|inactive|value NAME ... SECONDS")
                    ?? (a[0] is "active" or "inactive" ? null : $"wait-until needs active, inactive or value, not \"{a[0]}\"")
                    ?? Seconds(2);
            case "click": case "locate": return Count(1, 1, "NAME");
            case "press": case "release": case "tap": return Count(1, 1, "KEY") ?? KeyAt(0);
            case "hold": return Count(2, 2, "KEY SECONDS") ?? KeyAt(0) ?? Seconds(1);
            case "button":
                return Count(2, 2, "NAME down|up|tap") ?? (a[1] is "down" or "up" or "tap" ? null : $"button needs down, up or tap, not \"{a[1]}\"");
            case "axis":
                return Count(2, 3, "NAME VALUE [SECONDS]") ?? (IsFloat(a[1], false) ? null : $"\"{a[1]}\" is not a number")
                    ?? (a.Count == 3 ? Seconds(2) : null);
            case "mouse-move":
                return Count(2, 2, "DX DY") ?? (IsFloat(a[0], false) && IsFloat(a[1], false) ? null : "mouse-move needs two numbers");
            case "touch":
                // A single argument is taken as an object name even if it is numeric; two must
                // both be non-negative numbers.
                return Count(1, 2, "NAME | X Y") ?? (a.Count == 1 || (IsFloat(a[0], true) && IsFloat(a[1], true)) ? null : "touch X Y needs two numbers of window pixels");
            case "expect":
                if (a.Count == 0) return "expect takes active|inactive|text|setting|scene|value ...";
                return a[0] switch
                {
                    "active" or "inactive" => a.Count == 2 ? null : $"expect {a[0]} takes NAME",
                    "text" => a.Count == 3 ? null : "expect text takes NAME \"TEXT\"",
                    "setting" => a.Count == 3 ? (IsInt(a[2]) ? null : $"\"{a[2]}\" is not an integer") : "expect setting takes KEY VALUE",
                    "scene" => a.Count == 2 ? null : "expect scene takes NAME-OR-INDEX",
                    "value" => a.Count == 5 ? Prefixed("expect value", ValueCheck.Validate(a, 1)) : "expect value takes NAME COMPONENT.MEMBER OP VALUE",
                    _ => $"unknown expectation \"{a[0]}\"",
                };
            case "set-setting": return Count(2, 2, "KEY VALUE") ?? (IsInt(a[1]) ? null : $"\"{a[1]}\" is not an integer");
            // Only the count is checked here; a scene that cannot be loaded fails when the step
            // runs.
            case "load-scene": return Count(1, 1, "NAME-OR-INDEX");
            case "screenshot": return Count(1, 1, "PATH");
            case "frame-time":
                // IsFloat accepts zero, so the extra > 0 test is what rejects "fixed 0". Without
                // seconds, the runner uses DefaultFixedFrameTime.
                return Count(1, 2, "fixed [SECONDS] | real")
                    ?? (a[0] is "fixed" or "real" ? null : $"frame-time needs fixed or real, not \"{a[0]}\"")
                    ?? (a.Count == 2 && a[0] == "real" ? "frame-time real takes no seconds" : null)
                    ?? (a.Count == 2 && !(IsFloat(a[1], true) && float.Parse(a[1], CultureInfo.InvariantCulture) > 0f) ? $"\"{a[1]}\" is not a positive number of seconds" : null);
            case "quit": return Count(0, 0, "no arguments");
            default: return $"unknown step \"{s.Verb}\"";
        }
    }
}
