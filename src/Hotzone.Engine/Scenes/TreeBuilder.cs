using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// Builds checked entries into dormant objects, in steps: first every object (template instances are copies of
/// the template's prototype), then the fields and overrides, once every object a reference may name exists.
/// Into a scene (not live yet) for scene files, or into one dormant root outside scenes for templates.
/// </summary>
internal sealed class TreeBuilder
{
    readonly ITemplateSource templates;
    readonly ValueConverters converters;
    readonly string file;
    readonly IReadOnlyList<ObjectEntry> roots;
    readonly Scene? scene;
    readonly Queue<(ObjectEntry item, Transform? parent)> queue = new();
    readonly List<GameObject> built = new();
    readonly List<(Component target, ComponentEntry item, string path)> fieldSets = new();
    readonly List<(GameObject instance, ObjectEntry item, OverrideEntry over)> overrideSets = new();
    readonly List<SceneFileError> errors = new();
    readonly int total;
    int done, fieldIndex, overrideIndex;
    ConvertContext? ctx;

    public TreeBuilder(ITemplateSource templates, ValueConverters converters, string file, IReadOnlyList<ObjectEntry> roots, Scene? scene)
    {
        this.templates = templates;
        this.converters = converters;
        this.file = file;
        this.roots = roots;
        this.scene = scene;
        foreach (var r in roots) queue.Enqueue((r, null));
        var unbuilt = new HashSet<TemplateAsset>(ReferenceEqualityComparer.Instance);
        total = Math.Max(1, roots.Sum(r => Work(r) + PrototypeWork(r, unbuilt)));
    }

    public Scene? Scene => scene;
    public IReadOnlyList<GameObject> Roots => built;

    /// <summary>Objects plus field and override sets this file asks for.</summary>
    static int Work(ObjectEntry s) =>
        (s.Template is null ? 1 : s.Template.Root.ObjectCount) + s.Components.Count + s.Overrides.Count + s.Children.Sum(Work);

    /// <summary>
    /// The work of building the prototypes not built yet that <paramref name="s"/> instances or names in its fields,
    /// each counted once.
    /// </summary>
    int PrototypeWork(ObjectEntry s, HashSet<TemplateAsset> seen)
    {
        int work = 0;
        if (s.Template is { } asset) work += PrototypeWork(asset, seen);
        foreach (var cs in s.Components) work += FieldPrototypeWork(cs, seen);
        foreach (var o in s.Overrides)
            foreach (var cs in o.Components) work += FieldPrototypeWork(cs, seen);
        foreach (var c in s.Children) work += PrototypeWork(c, seen);
        return work;
    }

    int PrototypeWork(TemplateAsset asset, HashSet<TemplateAsset> seen) =>
        asset.Prototype is null && seen.Add(asset) ? Work(asset.Root) + PrototypeWork(asset.Root, seen) : 0;

    int FieldPrototypeWork(ComponentEntry cs, HashSet<TemplateAsset> seen)
    {
        int work = 0;
        foreach (var f in cs.Fields)
            foreach (var asset in FieldTemplates(f.Property.Value)) work += PrototypeWork(asset, seen);
        return work;
    }

    /// <summary>The templates a field value names (<c>{"template": "..."}</c>, at any depth); one that does not load is left to the field's own error.</summary>
    IEnumerable<TemplateAsset> FieldTemplates(JsonValueView v)
    {
        if (v.IsObject && v["template"] is { IsString: true } path)
        {
            TemplateAsset? asset = null;
            try { asset = templates.Load(path.GetString(), path.Line); }
            catch (SceneValueException) { }
            catch (SceneFileException) { }
            if (asset is not null) yield return asset;
            yield break;
        }
        if (v.IsObject)
            foreach (var p in v.Properties)
                foreach (var a in FieldTemplates(p.Value)) yield return a;
        else if (v.IsArray)
            foreach (var item in v.Items)
                foreach (var a in FieldTemplates(item)) yield return a;
    }

    /// <summary>Steps the prototypes a component's fields name; true once all are built (or failed).</summary>
    bool FieldPrototypesReady(ComponentEntry cs, ref int budget)
    {
        foreach (var f in cs.Fields)
            foreach (var asset in FieldTemplates(f.Property.Value))
            {
                if (asset.Prototype is not null) continue;
                int before = budget;
                bool ready = templates.StepPrototype(asset, ref budget);
                done += before - budget;
                if (!ready || budget <= 0) return false;
            }
        return true;
    }

    /// <summary>The units of work the last <see cref="Step"/> did, a prototype built on the way included.</summary>
    public int Spent { get; private set; }

    /// <summary>Does up to <paramref name="budget"/> units of work; returns the fraction done. Throws with every error at the end.</summary>
    public float Step(int budget)
    {
        int given = budget;
        try { return StepWithin(ref budget); }
        finally { Spent = given - budget; }
    }

    float StepWithin(ref int budget)
    {
        while (budget > 0 && queue.Count > 0)
        {
            var (item, parent) = queue.Peek();
            // a template's prototype is built in steps too, so that one large template does not take a whole frame
            if (item.Template is { Prototype: null } asset)
            {
                int before = budget;
                bool ready = templates.StepPrototype(asset, ref budget);
                done += before - budget;
                if (!ready || budget <= 0) return Fraction();
            }
            queue.Dequeue();
            int n = Create(item, parent);
            done += n;
            budget -= n;
        }
        if (queue.Count > 0) return Fraction();

        ctx ??= new ConvertContext(converters, new ReferenceScope(roots, built), templates);
        while (budget > 0 && fieldIndex < fieldSets.Count)
        {
            // a template a field names is built in steps before the field is set, as an instanced one is
            if (!FieldPrototypesReady(fieldSets[fieldIndex].item, ref budget)) return Fraction();
            var (target, item, path) = fieldSets[fieldIndex++];
            FieldWriter.Apply(target, item, ctx, file, path, errors);
            done++;
            budget--;
        }
        while (budget > 0 && overrideIndex < overrideSets.Count)
        {
            var (instance, item, over) = overrideSets[overrideIndex++];
            ApplyOverride(instance, item, over);
            done++;
            budget--;
        }
        if (fieldIndex < fieldSets.Count || overrideIndex < overrideSets.Count) return Fraction();
        if (errors.Count > 0) throw new SceneFileException(errors.Distinct().ToList());
        return 1f;
    }

    float Fraction() => Math.Min(0.999f, done / (float)total);

    int Create(ObjectEntry item, Transform? parent)
    {
        GameObject go;
        int count = 1;
        if (item.Template is not null)
        {
            GameObject prototype;
            try { prototype = templates.Prototype(item.Template); }
            catch (SceneFileException e)
            {
                errors.AddRange(e.Errors);
                return item.Template.Root.ObjectCount;
            }
            go = Cloner.CopyDormant(prototype);
            count = item.Template.Root.ObjectCount;
            if (item.Name is not null) go.Name = item.Name;
            foreach (var o in item.Overrides) overrideSets.Add((go, item, o));
        }
        else go = new GameObject(item.EffectiveName, null);

        if (item.Tag is not null) go.Tag = item.Tag;
        if (item.Layer is { } layer) go.layer = layer;
        if (item.Active is { } active) go.activeSelf = active;
        var t = go.Transform;
        if (item.Position is { } p) t.LocalPosition = p;
        if (item.Rotation is { } r) t.LocalEulerAngles = r;
        if (item.Scale is { } s) t.LocalScale = s;

        foreach (var cs in item.Components)
        {
            Component c;
            try { c = (Component)Activator.CreateInstance(cs.Type, nonPublic: true)!; }
            catch (Exception e)
            {
                errors.Add(new SceneFileError(file, cs.Line, item.Path, cs.Type.Name, $"could not be created: {(e.InnerException ?? e).Message}"));
                continue;
            }
            c.Attach(go);
            go.components.Add(c);
            fieldSets.Add((c, cs, item.Path));
        }

        if (parent is not null)
        {
            t.LinkParentRaw(parent);
            if (parent.GameObject.Scene is { } ps) Scene.SetSceneRecursive(go, ps);
        }
        else
        {
            built.Add(go);
            scene?.AddRoot(go);
        }
        foreach (var child in item.Children) queue.Enqueue((child, t));
        return count;
    }

    void ApplyOverride(GameObject instance, ObjectEntry item, OverrideEntry o)
    {
        string path = o.Path == "." ? item.Path : item.Path + "/" + o.Path;
        var target = ScenePath.Walk(instance, o.Path);
        if (target is null)
        {
            errors.Add(new SceneFileError(file, o.Line, item.Path, "overrides", $"\"{o.Path}\" names no object in the instance"));
            return;
        }
        if (o.Tag is not null) target.Tag = o.Tag;
        if (o.Layer is { } layer) target.layer = layer;
        if (o.Active is { } active) target.activeSelf = active;
        if (o.Position is { } p) target.Transform.LocalPosition = p;
        if (o.Rotation is { } r) target.Transform.LocalEulerAngles = r;
        if (o.Scale is { } s) target.Transform.LocalScale = s;
        foreach (var cs in o.Components)
        {
            var c = target.GetComponent(cs.Type);
            if (c is null)
            {
                errors.Add(new SceneFileError(file, cs.Line, path, cs.Type.Name, $"object \"{target.Name}\" has no {cs.Type.Name} component to override"));
                continue;
            }
            FieldWriter.Apply(c, cs, ctx!, file, path, errors);
        }
    }
}
