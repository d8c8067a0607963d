using System.Reflection;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// Component types by name, found in the loaded assemblies. A type is named by its short name, or by its full
/// name when two types share the short name. The index is rebuilt when more assemblies have been loaded.
/// </summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    static Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static int scannedAssemblies = -1;

    /// <summary>Resolves a type name; on failure <paramref name="error"/> says why (unknown, ambiguous).</summary>
    public static bool TryResolve(string name, out Type type, out string error)
    {
        lock (gate)
        {
            Refresh();
            type = null!;
            error = "";
            if (byFullName.TryGetValue(name, out var full))
            {
                type = full;
                return true;
            }
            if (byShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    type = list[0];
                    return true;
                }
                error = $"component type \"{name}\" is ambiguous: write one of {string.Join(", ", list.Select(t => t.FullName))}";
                return false;
            }
            if (name == nameof(Transform))
            {
                error = "the transform is not listed as a component; set position, rotation and scale on the object";
                return false;
            }
            var near = byShortName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            error = near is null ? $"unknown component type \"{name}\"" : $"unknown component type \"{name}\" (did you mean \"{near}\"?)";
            return false;
        }
    }

    /// <summary>The name a file uses for a type: the short name unless it is ambiguous.</summary>
    public static string NameOf(Type type)
    {
        lock (gate)
        {
            Refresh();
            return byShortName.TryGetValue(type.Name, out var list) && list.Count > 1 ? type.FullName ?? type.Name : type.Name;
        }
    }

    /// <summary>Short names shared by more than one component type (each needs its full name in files).</summary>
    public static IReadOnlyList<string> Clashes()
    {
        lock (gate)
        {
            Refresh();
            return byShortName.Where(kv => kv.Value.Count > 1)
                .Select(kv => $"{kv.Key}: {string.Join(", ", kv.Value.Select(t => t.FullName))}").ToList();
        }
    }

    static void Refresh()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == scannedAssemblies) return;
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var fullNames = new Dictionary<string, Type>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) continue;
            foreach (var t in TypesOf(asm))
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || t == typeof(Transform)) continue;
                if (!typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
                if (!shortNames.TryGetValue(t.Name, out var list)) shortNames[t.Name] = list = new List<Type>(1);
                list.Add(t);
                fullNames[t.FullName ?? t.Name] = t;
            }
        }
        byShortName = shortNames;
        byFullName = fullNames;
        scannedAssemblies = assemblies.Length;
    }

    static Type?[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }
}
