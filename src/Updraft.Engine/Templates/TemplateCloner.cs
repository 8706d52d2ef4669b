/*
 * Copies object trees in two passes that share one map from originals to copies. CloneStructure
 * first builds the objects, transforms and components and records objects and components in the
 * map; CopyFields then fills in the component fields, swapping references into the tree for their
 * copies. The passes can't be merged, because a field may point to an object that comes later in
 * the tree. Instantiate goes on to place the copy in a scene and awaken it, while CloneDormant
 * stops at the bare tree.
 */
using System.Numerics;

namespace Updraft.Engine;

/// <summary>Deep copies of object trees (template instantiation).</summary>
internal static class TemplateCloner
{
    internal static SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate destroyed object '{original.Name}'");
        var rt = EngineRuntime.CurrentOrNull;
        rt?.Lifecycle.BeginBatch();
        try
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var copy = CloneStructure(original, map);
            CopyFields(map);
            Scene? scene;
            if (parent is not null)
            {
                copy.Transform.SetParentRaw(parent);
                scene = parent.SceneObject.Scene;
            }
            else
            {
                // Without a parent the copy becomes a root of the active scene; with no runtime or
                // active scene it belongs to none and is not awakened below.
                scene = rt?.SceneManager.ActiveScene;
                scene?.AddRoot(copy);
            }
            copy.SetSceneRecursive(scene);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            if (scene is not null) rt?.Lifecycle.AwakenTree(copy);
            return copy;
        }
        finally
        {
            rt?.Lifecycle.EndBatch();
        }
    }

    /// <summary>A dormant copy of a tree (a nested template inside another template), under a dormant parent.</summary>
    internal static SceneObject CloneDormant(SceneObject original, Transform? parent)
    {
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy destroyed object '{original.Name}'");
        if (parent is not null && !parent.SceneObject.IsTemplate) throw new ArgumentException("A dormant copy needs a dormant parent");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneStructure(original, map);
        CopyFields(map);
        if (parent is not null) copy.Transform.SetParentRaw(parent);
        return copy;
    }

    /// <summary>
    /// Clones the component's whole object with its children, then picks the counterpart by
    /// position: an original at index 2 returns copy.Components[2].
    /// </summary>
    internal static T InstantiateComponent<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : Component
    {
        var rootOriginal = original.SceneObject;
        var copy = Instantiate(rootOriginal, parent, position, rotation);
        int index = 0;
        foreach (var c in rootOriginal.Components)
        {
            if (c == original) break;
            index++;
        }
        return (T)copy.Components[index];
    }

    static SceneObject CloneStructure(SceneObject src, Dictionary<object, object> map)
    {
        // The runtime type is used so that a derived transform keeps its type; it needs a
        // parameterless constructor.
        var t = (Transform)Activator.CreateInstance(src.Transform.GetType())!;
        var dst = SceneObject.CreateTemplate(src.Name, t);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        t.CopyFrom(src.Transform);
        map[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AttachComponent(cc, runLifecycle: false);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var cd = CloneStructure(child.SceneObject, map);
            cd.Transform.SetParentRaw(dst.Transform);
        }
        return dst;
    }

    static void CopyFields(Dictionary<object, object> map)
    {
        // Iterates a snapshot, because CloneValue adds lists, arrays and records to the map during
        // the loop. Those entries let two components that share one list end up sharing one copied
        // list.
        foreach (var (from, to) in map.ToArray())
        {
            if (from is not Component src || to is not Component dst) continue;
            // SerializedFields stops below Behaviour, so the disabled state has to be carried over
            // here.
            if (src is Behaviour sb && dst is Behaviour db && !sb.Enabled) db.Enabled = false;
            foreach (var f in SerializedFields.Of(src.GetType()))
                f.SetValue(dst, SerializedFields.CloneValue(f.GetValue(src), map));
            // Runs once this component's fields are set; components later in the snapshot may
            // still hold their defaults.
            dst.OnCopied(src);
        }
    }

    internal static void DestroyDormant(SceneObject obj)
    {
        foreach (var o in Lifecycle.PreOrder(obj))
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components) c.IsDestroyed = true;
        }
        // Only the top object is unlinked; its descendants stay attached to it.
        obj.Transform.DetachFromParentSilently();
    }
}
