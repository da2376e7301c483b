using System.Reflection;

namespace Tallowick.Platform;

/// <summary>
/// Copies an object with everything under it: each component copied field by field, then every
/// reference into the copied hierarchy pointed at the copy, and every array or list given a copy of
/// its own (so changing a copy's numbers leaves the original's alone). The fields to look at are
/// found once per component type.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>The copy of <paramref name="template"/> under <paramref name="parent"/> in <paramref name="scene"/>, its components told they were cloned; not yet woken.</summary>
    public static GameObject Copy(GameObject template, GameObject? parent, Scene? scene, string? name)
    {
        var objects = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        var comps = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(template, parent, scene, objects, comps);
        if (name is not null) root.Name = name;
        foreach (var copy in comps.Values) Remap(copy, objects, comps);
        foreach (var copy in comps.Values) copy.RunOnCloned();
        return root;
    }

    private static GameObject CopyTree(GameObject src, GameObject? parent, Scene? scene, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps)
    {
        var copy = src.ShallowCopyInto(parent, scene);
        objects[src] = copy;
        foreach (var c in src.ComponentList)
        {
            var cc = c.CloneShallow();
            cc.GameObject = copy;
            copy.ComponentList.Add(cc);
            comps[c] = cc;
        }
        foreach (var child in src.ChildList) CopyTree(child, copy, scene, objects, comps);
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> RefFields = new();

    private static FieldInfo[] ReferenceFields(Type t)
    {
        lock (RefFields)
        {
            if (RefFields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var ty = t; ty is not null && ty != typeof(Component); ty = ty.BaseType)
                foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsRefType(fi.FieldType)) list.Add(fi);
            f = list.ToArray();
            RefFields[t] = f;
            return f;
        }
    }

    // Fields a clone must not share with its original: references into the hierarchy, and every
    // array or list (the copy gets its own, so changing a copy's numbers leaves the original's alone).
    private static bool IsRefType(Type ft)
    {
        if (typeof(GameObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft)) return true;
        if (ft.IsArray) return true;
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return true;
        return false;
    }

    private static bool MayHoldParts(Type element) =>
        !element.IsValueType && element != typeof(string) &&
        (element.IsAssignableFrom(typeof(GameObject)) || element.IsAssignableFrom(typeof(Component)) ||
         typeof(GameObject).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element));

    private static void Remap(Component copy, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps)
    {
        foreach (var fi in ReferenceFields(copy.GetType()))
        {
            var v = fi.GetValue(copy);
            if (v is null) continue;
            switch (v)
            {
                case GameObject g when objects.TryGetValue(g, out var ng): fi.SetValue(copy, ng); break;
                case Component c when comps.TryGetValue(c, out var nc): fi.SetValue(copy, nc); break;
                case Array arr:
                    {
                        var na = (Array)arr.Clone();
                        if (na.Rank == 1 && MayHoldParts(na.GetType().GetElementType()!))
                            for (var i = 0; i < na.Length; i++) na.SetValue(MapOne(na.GetValue(i), objects, comps), i);
                        fi.SetValue(copy, na);
                        break;
                    }
                case System.Collections.IList list when v.GetType().IsGenericType:
                    {
                        var nl = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                        foreach (var item in list) nl.Add(MapOne(item, objects, comps));
                        fi.SetValue(copy, nl);
                        break;
                    }
            }
        }
    }

    private static object? MapOne(object? o, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps) => o switch
    {
        GameObject g when objects.TryGetValue(g, out var ng) => ng,
        Component c when comps.TryGetValue(c, out var nc) => nc,
        _ => o,
    };
}
