/*
 * Binds a component's float or Vector3 member, looked up by name through reflection, so that
 * animated values can be written to it. Find picks the component, Accessors resolves the member
 * and caches the outcome, and Build makes the getter and setter. The constructor reads the member
 * once through the getter; after that only the setter is kept, for Write.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Animation;

/// <summary>A float or Vector3 field (or property) of one component, read and written by an animator (floats travel in X).</summary>
internal sealed class PropertyBinding
{
    public readonly Component Target;
    public readonly PropertyKind Kind;
    /// <summary>
    /// The member's value when the binding was made; later writes don't change it.
    /// </summary>
    public readonly Vector3 Default;
    readonly Action<object, Vector3> set;

    PropertyBinding(Component target, PropertyKind kind, Func<object, Vector3> get, Action<object, Vector3> set)
    {
        Target = target;
        Kind = kind;
        this.set = set;
        Default = get(target);
    }

    public void Write(Vector3 value)
    {
        // A binding can outlive its component, so writes after destruction are dropped.
        if (!Target.IsDestroyed) set(Target, value);
    }

    /// <summary>
    /// Shared by all bindings and guarded by locking itself. A null entry records a failed lookup,
    /// so the reflection search isn't repeated.
    /// </summary>
    static readonly Dictionary<(Type, string, PropertyKind), (Func<object, Vector3> get, Action<object, Vector3> set)?> cache = new();

    /// <summary>Finds the member on a component of <paramref name="go"/> (of the named type when given), or null.</summary>
    public static PropertyBinding? Find(GameObject go, string? componentType, string member, PropertyKind kind)
    {
        foreach (var c in go.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var type = c.GetType();
            // Compares the runtime type's own short or full name; the name of a base class doesn't
            // match.
            if (componentType is not null && type.Name != componentType && type.FullName != componentType) continue;
            var access = Accessors(type, member, kind);
            // A component without a usable member is passed over, so the first one that has it
            // wins.
            if (access is { } a) return new PropertyBinding(c, kind, a.get, a.set);
        }
        return null;
    }

    static (Func<object, Vector3> get, Action<object, Vector3> set)? Accessors(Type type, string member, PropertyKind kind)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, member, kind), out var found)) return found;
            var valueType = kind == PropertyKind.Float ? typeof(float) : typeof(Vector3);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MemberInfo? m = null;
            // Climbs level by level because reflection on a derived type doesn't return private
            // members of its bases. The most derived usable member wins, a field before a
            // property; one of the wrong type or a readonly field doesn't stop the climb.
            for (var t = type; t is not null && m is null; t = t.BaseType)
            {
                var f = t.GetField(member, flags | BindingFlags.DeclaredOnly);
                if (f is not null && f.FieldType == valueType && !f.IsInitOnly) m = f;
                var p = t.GetProperty(member, flags | BindingFlags.DeclaredOnly);
                if (m is null && p is not null && p.PropertyType == valueType && p.CanRead && p.CanWrite) m = p;
            }
            found = m is null ? null : Build(type, m, kind);
            cache[(type, member, kind)] = found;
            return found;
        }
    }

    static (Func<object, Vector3>, Action<object, Vector3>) Build(Type type, MemberInfo m, PropertyKind kind)
    {
        // Where expressions can't be compiled to native code, the reflection lambdas below do the
        // same work, with boxing.
        if (RuntimeFeature.IsDynamicCodeCompiled)
        {
            // compiled accessors: no boxing per frame
            var obj = Expression.Parameter(typeof(object), "o");
            var val = Expression.Parameter(typeof(Vector3), "v");
            // The instance is an argument, not captured, so one cached pair serves every component
            // of the type.
            var typed = Expression.Convert(obj, type);
            var access = m is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)m);
            // A float of 2.5 reads as (2.5, 0, 0); writing takes X back and ignores Y and Z.
            Expression read = kind == PropertyKind.Float
                ? Expression.New(typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!, access, Expression.Constant(0f), Expression.Constant(0f))
                : access;
            Expression written = kind == PropertyKind.Float ? Expression.Field(val, nameof(Vector3.X)) : val;
            var get = Expression.Lambda<Func<object, Vector3>>(read, obj).Compile();
            var set = Expression.Lambda<Action<object, Vector3>>(Expression.Assign(access, written), obj, val).Compile();
            return (get, set);
        }
        if (m is FieldInfo f)
            return kind == PropertyKind.Float
                ? (o => new Vector3((float)f.GetValue(o)!, 0, 0), (o, v) => f.SetValue(o, v.X))
                : (o => (Vector3)f.GetValue(o)!, (o, v) => f.SetValue(o, v));
        var p = (PropertyInfo)m;
        return kind == PropertyKind.Float
            ? (o => new Vector3((float)p.GetValue(o)!, 0, 0), (o, v) => p.SetValue(o, v.X))
            : (o => (Vector3)p.GetValue(o)!, (o, v) => p.SetValue(o, v));
    }
}
