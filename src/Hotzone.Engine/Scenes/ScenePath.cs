using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// Steps of the object paths that files write (references and overrides): a step names a child; where siblings share
/// a name, <c>Name[n]</c> takes the n-th of them (from 0). A child whose name is the step as written wins.
/// </summary>
internal static class ScenePath
{
    public static T? Pick<T>(IEnumerable<T> items, string step, Func<T, string> nameOf) where T : class
    {
        T? exact = null;
        foreach (var i in items)
            if (nameOf(i) == step) { exact = i; break; }
        if (exact is not null || !TrySplit(step, out var name, out int n)) return exact;
        foreach (var i in items)
            if (nameOf(i) == name && n-- == 0) return i;
        return null;
    }

    /// <summary>The object reached from <paramref name="from"/> by a relative path ("." is the object itself).</summary>
    public static GameObject? Walk(GameObject from, string path)
    {
        if (path == ".") return from;
        GameObject? node = from;
        foreach (var step in path.Split('/'))
        {
            node = Pick(node.Transform.Children, step, t => t.GameObject.Name)?.GameObject;
            if (node is null) return null;
        }
        return node;
    }

    static bool TrySplit(string step, out string name, out int index)
    {
        name = step;
        index = -1;
        int open = step.LastIndexOf('[');
        if (open <= 0 || !step.EndsWith(']')) return false;
        if (!int.TryParse(step.AsSpan(open + 1, step.Length - open - 2), System.Globalization.NumberStyles.None, null, out index)) return false;
        name = step[..open];
        return true;
    }
}
