/*
 * Turns parsed JSON object entries into an entry tree in two passes. The first pass, `ReadObject`,
 * walks objects, components, children and overrides recursively and matches each key to a type and
 * field, but keeps component field values as raw JSON. The second, `Check`, needs the finished
 * list of roots, because field values are converted against a scope made from them; it runs
 * `FieldWriter.Apply` without a target. Both passes append to the error list handed to the
 * constructor and carry on, so a caller must look at that list to learn whether reading succeeded.
 */
using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// Reads the object entries of one file into <see cref="ObjectEntry"/>s: keys, types, field names, templates
/// and override paths, collecting every error with its line, object path and field. <see cref="Check(IReadOnlyList{ObjectEntry}, ValueConverters)"/> then
/// converts every field value once without building, so wrong values and dangling references show up before
/// anything is built.
/// </summary>
internal sealed class EntryReader(string file, LayerTable layers, ITemplateSource templates, List<SceneFileError> errors)
{
    static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// Built from `ObjectKeys`, so it must stay below it: static initialisers run in written order.
    /// </summary>
    static readonly string[] InstanceKeys = [.. ObjectKeys, "template", "overrides"];
    /// <summary>
    /// Serves only the error text for an unknown override key. The switch in `ReadOverrides`
    /// decides what is accepted, so change both together.
    /// </summary>
    static readonly string[] OverrideObjectKeys = ["tag", "layer", "active", "position", "rotation", "scale"];

    /// <summary>
    /// Templates whose own errors are already in the list, so two instances of a template with
    /// three errors add three errors, not six.
    /// </summary>
    readonly HashSet<TemplateAsset> reportedTemplates = new();

    void Error(int line, string path, string field, string message) => errors.Add(new SceneFileError(file, line, path, field, message));

    /// <summary>
    /// Returns null only when the value is no JSON object. With any other mistake the entry is
    /// still returned, lacking the bad part, so one run reports as many errors as it can.
    /// </summary>
    public ObjectEntry? ReadObject(JsonValueView v, string parentPath)
    {
        if (!v.IsObject)
        {
            Error(v.Line, parentPath, "", $"expected an object entry {{\"name\": ..., \"components\": [...]}}, found {v.Describe()}");
            return null;
        }
        // The parent's path stands in until name and template have been read.
        var item = new ObjectEntry { Node = v, Path = parentPath };
        if (v["name"] is { } nameNode)
        {
            // A slash is refused because object paths are joined with it. After a bad name, `Name`
            // stays unset and reading continues.
            if (nameNode.IsString && nameNode.GetString().Length > 0 && !nameNode.GetString().Contains('/')) item.Name = nameNode.GetString();
            else Error(nameNode.Line, parentPath, "name", $"expected a name without '/', found {nameNode.Describe()}");
        }
        if (v["template"] is { } templateNode)
        {
            // Catches both a template value that is no string and a load that fails. `Template`
            // then stays null.
            try { item.Template = LoadTemplate(templateNode); }
            catch (SceneValueException e) { Error(e.Line, Join(parentPath, item.Name ?? "(template)"), "template", e.Message); }
        }
        item.Path = Join(parentPath, item.EffectiveName);
        // Asks whether the key is present, not whether the template loaded, so a failed load
        // doesn't also make "overrides" an unknown key.
        bool instance = v.Has("template");
        var allowed = instance ? InstanceKeys : ObjectKeys;
        foreach (var p in v.Properties)
            if (Array.IndexOf(allowed, p.Name) < 0)
                Error(p.Line, item.Path, p.Name, p.Name == "overrides"
                    ? "\"overrides\" belongs to template instances (entries with \"template\")"
                    : $"unknown key; an object entry has {string.Join(", ", allowed)}");

        // Absent keys leave the property untouched. A JSON null is not absent: it reaches the
        // accessor and is reported as a wrong value.
        if (v["tag"] is { } tag) Try(item.Path, "tag", () => item.Tag = tag.GetString());
        if (v["layer"] is { } layer) Try(item.Path, "layer", () => item.Layer = ReadLayer(layer));
        if (v["active"] is { } active) Try(item.Path, "active", () => item.Active = active.GetBool());
        if (v["position"] is { } pos) Try(item.Path, "position", () => item.Position = ReadVector(pos));
        if (v["rotation"] is { } rot) Try(item.Path, "rotation", () => item.Rotation = ReadVector(rot, "Euler angles [x, y, z] in degrees"));
        if (v["scale"] is { } scale) Try(item.Path, "scale", () => item.Scale = ReadScale(scale));

        if (v["components"] is { } comps)
        {
            if (!comps.IsArray) Error(comps.Line, item.Path, "components", $"expected an array of components, found {comps.Describe()}");
            else
                foreach (var c in comps.Items)
                    if (ReadComponent(c, item.Path) is { } cs) item.Components.Add(cs);
        }
        if (v["children"] is { } children)
        {
            if (!children.IsArray) Error(children.Line, item.Path, "children", $"expected an array of objects, found {children.Describe()}");
            else
                foreach (var c in children.Items)
                    if (ReadObject(c, item.Path) is { } child) item.Children.Add(child);
        }
        // Override paths are looked up through the template, so without a loaded one they are
        // skipped; its failure has already been reported.
        if (v["overrides"] is { } overrides && item.Template is not null) ReadOverrides(overrides, item);
        return item;
    }

    /// <summary>
    /// Throws `SceneValueException` when the node is no string. Errors inside the template keep
    /// their own file and line and are copied over as they are.
    /// </summary>
    TemplateAsset LoadTemplate(JsonValueView node)
    {
        var asset = templates.Load(node.GetString(), node.Line);
        if (asset.Errors.Count > 0 && reportedTemplates.Add(asset)) errors.AddRange(asset.Errors);
        return asset;
    }

    static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Runs one conversion and its assignment. A throw comes before the assignment, so the property
    /// keeps its former value. Only `SceneValueException` is turned into an error entry; others
    /// pass through.
    /// </summary>
    void Try(string path, string field, Action read)
    {
        try { read(); }
        catch (SceneValueException e) { Error(e.Line, path, field + e.FieldSuffix, e.Message); }
    }

    int ReadLayer(JsonValueView v)
    {
        // 31 passes, while 32 and 2.5 throw, so the cast to int loses nothing.
        if (v.IsNumber) return (int)v.GetLong(0, 31);
        if (v.IsString && layers.TryGet(v.GetString(), out int layer)) return layer;
        throw v.Expected($"a layer number 0..31 or a layer name ({string.Join(", ", layers.Names.Select(n => "\"" + n + "\""))})");
    }

    static Vector3 ReadVector(JsonValueView v, string what = "[x, y, z]")
    {
        // A wrong count is reported at the array, a wrong element at that element's own line.
        var a = v.GetArray(3, 3, what);
        return new Vector3(a[0].GetFloat(), a[1].GetFloat(), a[2].GetFloat());
    }

    static Vector3 ReadScale(JsonValueView v)
    {
        // A single number fills all three axes: 2 becomes (2, 2, 2).
        var scale = v.IsNumber ? new Vector3(v.GetFloat()) : ReadVector(v, "[x, y, z] or one number");
        // Compares the largest magnitude, so -1000 passes and (1, -1001, 1) is refused.
        if (MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) > ContentLimits.MaxScale)
            throw v.Expected($"a scale of at most {ContentLimits.MaxScale} on each axis (the largest an object may have)");
        return scale;
    }

    /// <summary>
    /// Returns null when the type can't be determined, and the caller then drops the component. A
    /// bad field only loses that field.
    /// </summary>
    ComponentEntry? ReadComponent(JsonValueView v, string path)
    {
        if (!v.IsObject)
        {
            Error(v.Line, path, "components", $"expected a component {{\"type\": \"TypeName\", ...fields}}, found {v.Describe()}");
            return null;
        }
        var typeNode = v["type"];
        if (typeNode is null || !typeNode.IsString)
        {
            Error((typeNode ?? v).Line, path, "type", "a component needs \"type\": the name of a component type");
            return null;
        }
        if (!ComponentTypes.TryResolve(typeNode.GetString(), out var type, out var error))
        {
            Error(typeNode.Line, path, "type", error);
            return null;
        }
        var item = new ComponentEntry { Type = type, Line = v.Line };
        foreach (var p in v.Properties)
        {
            // "type" and "enabled" are consumed here and never looked up as fields.
            if (p.Name == "type") continue;
            if (p.Name == "enabled")
            {
                Try(path, $"{type.Name}.enabled", () => item.Enabled = p.Value.GetBool());
                continue;
            }
            AddField(item, p, path);
        }
        return item;
    }

    /// <summary>
    /// Matches the name exactly, case included, and stores the value unconverted.
    /// </summary>
    void AddField(ComponentEntry item, JsonProperty p, string path)
    {
        var field = Array.Find(AuthoredFields.Of(item.Type), f => f.Name == p.Name);
        if (field is null) Error(p.Line, path, $"{item.Type.Name}.{p.Name}", ValueReader.UnknownField(item.Type, p.Name));
        else item.Fields.Add(new FieldEntry(field, p));
    }

    void ReadOverrides(JsonValueView overrides, ObjectEntry instance)
    {
        if (!overrides.IsObject)
        {
            Error(overrides.Line, instance.Path, "overrides", "expected an object: {\"Child/Path\" or \".\": {\"ComponentType\": {\"Field\": value}}}");
            return;
        }
        foreach (var entry in overrides.Properties)
        {
            var target = instance.FindRelative(entry.Name);
            // "Arm/Hand" on an instance at "Root/Bot" is reported as "Root/Bot/Arm/Hand".
            string targetPath = entry.Name == "." ? instance.Path : instance.Path + "/" + entry.Name;
            if (target is null)
            {
                Error(entry.Line, instance.Path, "overrides", $"\"{entry.Name}\" names no object in the template; paths are relative to the instance, \".\" is the instance itself");
                continue;
            }
            if (!entry.Value.IsObject)
            {
                Error(entry.Value.Line, targetPath, "overrides", $"expected an object of component types and object keys, found {entry.Value.Describe()}");
                continue;
            }
            var o = new OverrideEntry { Path = entry.Name, Line = entry.Line };
            foreach (var p in entry.Value.Properties)
            {
                // Each case continues the property loop, so only names that are no object key go
                // on to be resolved as component types.
                switch (p.Name)
                {
                    case "tag": Try(targetPath, "tag", () => o.Tag = p.Value.GetString()); continue;
                    case "layer": Try(targetPath, "layer", () => o.Layer = ReadLayer(p.Value)); continue;
                    case "active": Try(targetPath, "active", () => o.Active = p.Value.GetBool()); continue;
                    case "position": Try(targetPath, "position", () => o.Position = ReadVector(p.Value)); continue;
                    case "rotation": Try(targetPath, "rotation", () => o.Rotation = ReadVector(p.Value, "Euler angles [x, y, z] in degrees")); continue;
                    case "scale": Try(targetPath, "scale", () => o.Scale = ReadScale(p.Value)); continue;
                }
                if (!ComponentTypes.TryResolve(p.Name, out var type, out var error))
                {
                    Error(p.Line, targetPath, p.Name, $"{error}; an override holds {string.Join(", ", OverrideObjectKeys)} or component types");
                    continue;
                }
                // A base type also matches: an override may name a class from which the target's
                // component derives.
                if (!target.EffectiveComponentTypes.Any(type.IsAssignableFrom))
                {
                    Error(p.Line, targetPath, p.Name, $"object \"{target.EffectiveName}\" of the template has no {type.Name} component to override");
                    continue;
                }
                if (!p.Value.IsObject)
                {
                    Error(p.Value.Line, targetPath, p.Name, $"expected an object of {type.Name} fields, found {p.Value.Describe()}");
                    continue;
                }
                // The same entry class as for ordinary components, so `Check` can convert
                // overrides through the same call.
                var cs = new ComponentEntry { Type = type, Line = p.Line };
                foreach (var f in p.Value.Properties)
                {
                    if (f.Name == "enabled") Try(targetPath, $"{type.Name}.enabled", () => cs.Enabled = f.Value.GetBool());
                    else AddField(cs, f, targetPath);
                }
                o.Components.Add(cs);
            }
            // Added even when some of its properties failed; those are just missing from it.
            instance.Overrides.Add(o);
        }
    }

    /// <summary>Converts every field value of the file without building: wrong values and dangling references become errors.</summary>
    public void Check(IReadOnlyList<ObjectEntry> roots, ValueConverters converters)
    {
        // The scope receives every root before any value is converted, so a value is checked
        // against the whole file whatever the order of entries.
        var ctx = new ConvertContext(converters, new ReferenceScope(roots, null), templates);
        foreach (var root in roots) Check(root, ctx);
    }

    /// <summary>
    /// Covers the entry's own components, its overrides and its listed children. Components that
    /// come from the template itself are not converted here.
    /// </summary>
    void Check(ObjectEntry item, ConvertContext ctx)
    {
        foreach (var c in item.Components) FieldWriter.Apply(null, c, ctx, file, item.Path, errors);
        foreach (var o in item.Overrides)
        {
            string path = o.Path == "." ? item.Path : item.Path + "/" + o.Path;
            foreach (var c in o.Components) FieldWriter.Apply(null, c, ctx, file, path, errors);
        }
        foreach (var child in item.Children) Check(child, ctx);
    }
}

/// <summary>Sets the fields of one component entry (or only converts them when no component is given).</summary>
internal static class FieldWriter
{
    /// <summary>
    /// With a null `target` the converted values are discarded and only errors remain. Each field
    /// has its own try, so a failure leaves fields already set in place and later ones still run.
    /// </summary>
    public static void Apply(Component? target, ComponentEntry item, ConvertContext ctx, string file, string path, List<SceneFileError> errors)
    {
        foreach (var f in item.Fields)
        {
            try
            {
                var value = ValueReader.Read(f.Property.Value, f.Field.FieldType, ctx);
                if (target is not null) f.Field.SetValue(target, value);
            }
            catch (SceneValueException e)
            {
                errors.Add(new SceneFileError(file, e.Line, path, $"{item.Type.Name}.{f.Field.Name}{e.FieldSuffix}", e.Message));
            }
            catch (SceneFileException e)
            {
                // These errors already carry their own file and line, so they are added unchanged.
                errors.AddRange(e.Errors);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException or FormatException or OverflowException or NotSupportedException)
            {
                // Failures without a position, such as `SetValue` refusing a value or target, get
                // the line of the property. Exception types not listed here reach the caller.
                errors.Add(new SceneFileError(file, f.Property.Line, path, $"{item.Type.Name}.{f.Field.Name}", $"could not be set: {e.Message}"));
            }
        }
        // Applied after the fields, and only when the entry gives "enabled"; otherwise the
        // component keeps its current state.
        if (target is not null && item.Enabled is { } enabled) target.EnabledRaw = enabled;
    }
}
