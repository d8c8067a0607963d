using System.Numerics;
using System.Reflection;

namespace Hotzone.Engine.Scenes;

/// <summary>An object entry of a file, checked and with its types resolved; either a plain object or a template instance.</summary>
internal sealed class ObjectEntry
{
    public required JsonValueView Node;
    /// <summary>The path as written, for errors.</summary>
    public required string Path;
    public string? Name;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position, Rotation, Scale;
    public readonly List<ComponentEntry> Components = new();
    public readonly List<ObjectEntry> Children = new();
    /// <summary>Set for a template instance: the copy gets the entry's name and transform, extra components and children, and the overrides.</summary>
    public TemplateAsset? Template;
    public readonly List<OverrideEntry> Overrides = new();

    public string EffectiveName => Name ?? Template?.Root.EffectiveName ?? "GameObject";

    /// <summary>Children as they will exist once built (a template's own children first).</summary>
    public IEnumerable<ObjectEntry> EffectiveChildren =>
        Template is null ? Children : Template.Root.EffectiveChildren.Concat(Children);

    public IEnumerable<Type> EffectiveComponentTypes =>
        Template is null ? Components.Select(c => c.Type) : Template.Root.EffectiveComponentTypes.Concat(Components.Select(c => c.Type));

    /// <summary>Objects this entry builds, its tree included.</summary>
    public int ObjectCount => 1 + EffectiveChildren.Sum(c => c.ObjectCount);

    /// <summary>The child reached by a path relative to this object ("." is the object itself).</summary>
    public ObjectEntry? FindRelative(string path)
    {
        if (path == ".") return this;
        ObjectEntry? node = this;
        foreach (var part in path.Split('/'))
        {
            node = ScenePath.Pick(node.EffectiveChildren, part, c => c.EffectiveName);
            if (node is null) return null;
        }
        return node;
    }
}

internal sealed class ComponentEntry
{
    public required Type Type;
    public required int Line;
    public bool? Enabled;
    public readonly List<FieldEntry> Fields = new();
}

internal readonly record struct FieldEntry(FieldInfo Field, JsonProperty Property);

/// <summary>Changes to one object inside a template instance: transform, flags and component fields.</summary>
internal sealed class OverrideEntry
{
    public required string Path;
    public required int Line;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position, Rotation, Scale;
    public readonly List<ComponentEntry> Components = new();
}

/// <summary>A template file: its checked root entry, the problems found in it, and the dormant prototype once built.</summary>
internal sealed class TemplateAsset
{
    public required string Path;
    public required ObjectEntry Root;
    public readonly List<SceneFileError> Errors = new();
    public Core.GameObject? Prototype;
    /// <summary>The prototype's build while it goes in steps (a scene load in progress).</summary>
    internal TreeBuilder? PrototypeBuild;
    /// <summary>The file is a scene file (it has "objects"): referring to it as a template is an error.</summary>
    public bool IsSceneFile;
}
