using System.Reflection;
using System.Runtime.CompilerServices;

namespace Hotzone.Engine.Hosting;

/// <summary>
/// Compiles the game's own code ahead of its first call, on a low-priority background thread: the first level load
/// and the first frames of play then spend no time compiling. Covers the entry assembly and the non-framework
/// assemblies it references (the engine, the physics library, ...); generic code, abstract and native methods are left
/// to compile when first used. What is already compiled costs next to nothing to ask for again.
/// </summary>
public static class CodeWarmup
{
    /// <summary>Starts the warm-up; returns at once.</summary>
    public static void Start()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry is null) return;
        var thread = new Thread(() => Run(entry)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "code warm-up" };
        thread.Start();
    }

    /// <summary>The assemblies to compile: the entry assembly and, transitively, the ones it references outside the framework.</summary>
    internal static List<Assembly> Assemblies(Assembly entry)
    {
        var found = new List<Assembly> { entry };
        var seen = new HashSet<string>(StringComparer.Ordinal) { entry.GetName().Name ?? "" };
        for (int i = 0; i < found.Count; i++)
            foreach (var name in found[i].GetReferencedAssemblies())
            {
                if (name.Name is null || IsFramework(name.Name) || !seen.Add(name.Name)) continue;
                try { found.Add(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        return found;
    }

    static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
        name is "netstandard" or "mscorlib";

    /// <summary>Compiles every method it can of the given assemblies; returns how many.</summary>
    internal static int Run(Assembly entry)
    {
        int compiled = 0;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in Assemblies(entry))
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters) continue;
                    var impl = method.MethodImplementationFlags;
                    if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 ||
                        (method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception) { } // a method the runtime will not compile ahead: it compiles when called
                }
            }
        }
        return compiled;
    }
}
