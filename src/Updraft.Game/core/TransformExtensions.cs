using System.Numerics;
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

    /// <summary>
    /// The rectangle's place on the screen in pixels, measured from the top-left corner: its size is
    /// the rectangle's size times its world scale, placed by its pivot.
    /// </summary>
    public static Rect RectTransformToScreenSpace(this RectTransform transform)
    {
        var canvas = transform.canvas;
        float pixelsPerUnit = canvas?.scaleFactor ?? 1f;
        var scale = transform.LossyScale;
        var size = transform.rect.size * new Vector2(scale.X, scale.Y) * pixelsPerUnit;
        var position = transform.Position;
        // canvas space has y up from the bottom; the screen has y down from the top
        var pivotOnScreen = canvas is not null
            ? canvas.CanvasToScreen(new Vector2(position.X, position.Y))
            : new Vector2(position.X, Screen.Height - position.Y);
        var pivot = transform.pivot;
        return new Rect(pivotOnScreen.X - pivot.X * size.X, pivotOnScreen.Y - (1f - pivot.Y) * size.Y, size.X, size.Y);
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
