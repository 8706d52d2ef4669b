using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>A row of filled and empty elements showing progress as a count; a layout group on this object places them.</summary>
public class UIElementFill : Behaviour
{
    public SceneObject FilledElement = null!;
    public SceneObject EmptyElement = null!;
    public int progress;
    public int total;
    public List<SceneObject> elements = new();

    public void SetFill(int progress, int total)
    {
        this.progress = progress;
        this.total = total;
        foreach (var e in elements) SceneObject.Destroy(e);
        elements.Clear();
        for (int i = 0; i < total; i++)
        {
            var e = SceneObject.Instantiate(i < progress ? FilledElement : EmptyElement);
            e.Transform.SetParent(Transform, false);
            e.Transform.LocalPosition = Vector3.Zero;
            e.Transform.LocalRotation = Quaternion.Identity;
            e.Transform.LocalScale = Vector3.One;
            elements.Add(e);
        }
    }

    public SceneObject GetElementByIterator(int it) => elements[Math.Clamp(it, 0, elements.Count - 1)];

    /// <summary>Lets go of an element without destroying it (its new owner keeps it).</summary>
    public void ForgetElement(int it)
    {
        if (it >= 0 && it < elements.Count) elements.RemoveAt(it);
    }
}
