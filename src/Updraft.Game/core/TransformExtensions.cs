using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Searches and clean-up over the scene hierarchy.</summary>
public static class TransformExtensions
{
    /// <summary>Schedules every child for destruction at the end of the frame, first to last.</summary>
    public static void DestroyAllChildren(this Transform t)
    {
        foreach (var child in t.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
    }

    /// <summary>Destroys every child at once, last child first.</summary>
    public static void DestroyAllChildrenImmediate(this Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(parent.GetChild(i).SceneObject);
    }

    /// <summary>
    /// The first descendant named aName. A direct child (or a slash path) wins over deeper matches;
    /// deeper matches are searched depth first.
    /// </summary>
    public static Transform? FindDeepChild(this Transform aParent, string aName)
    {
        var direct = aParent.Find(aName);
        if (direct is not null) return direct;
        foreach (var child in aParent.Children)
        {
            var found = child.FindDeepChild(aName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// The first descendant node carrying a T: direct children first, then the grandchildren of each child
    /// in order. The node itself is not tested.
    /// </summary>
    public static Transform? FindChildWithType<T>(this Transform p) where T : class
    {
        foreach (var child in p.Children)
            if (child.SceneObject.GetComponent<T>() is not null) return child;
        foreach (var child in p.Children)
        {
            if (child.ChildCount == 0) continue;
            var found = child.FindChildWithType<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every descendant with the tag, in depth-first pre-order.</summary>
    public static List<SceneObject> FindObjectsWithTag(this Transform parent, string tag)
    {
        var result = new List<SceneObject>();
        Collect(parent, tag, result);
        return result;
    }

    static void Collect(Transform parent, string tag, List<SceneObject> result)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Tag == tag) result.Add(child.SceneObject);
            Collect(child, tag, result);
        }
    }
}
