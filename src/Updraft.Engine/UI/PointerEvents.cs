using System.Numerics;

namespace Updraft.Engine;

/// <summary>What the pointer hit: the topmost graphic under it and where, in its canvas's units.</summary>
public struct RaycastResult
{
    public Graphic? graphic;
    public Canvas? canvas;
    public Vector2 canvasPosition;

    public readonly SceneObject? sceneObject => graphic?.SceneObject;
    public readonly bool isValid => graphic is not null;
}

/// <summary>
/// The state of the pointer handed to UI event handlers. Positions and deltas are in canvas units
/// (y up); <see cref="screenPosition"/> is in screen pixels (origin top-left).
/// </summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 screenPosition;
    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? pointerPress;
    /// <summary>The object the press landed on, handler or not.</summary>
    public SceneObject? rawPointerPress;
    /// <summary>The object receiving the drag events of this press.</summary>
    public SceneObject? pointerDrag;
    /// <summary>The object the pointer is over.</summary>
    public SceneObject? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Wait for the pointer to move past the drag threshold before the drag begins.</summary>
    public bool useDragThreshold = true;
    public bool pressed;
    public int clickCount;
    public float clickTime;
    public bool used;

    public void Use() => used = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }

/// <summary>Sends UI events to the handler components of objects.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] static List<Component>? _buffer;

    static bool Receives(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Whether the object has a live component implementing T.</summary>
    public static bool CanHandle<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        if (obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy) return false;
        // Indexed here and below: pointer moves reach these every frame of a drag, and foreach over the read-only list boxes its enumerator.
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Receives(comps[i])) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Calls the handler on every live T component of the object; true if there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var buffer = _buffer ??= new List<Component>(8);
        int baseIndex = buffer.Count; // re-entrant: handlers may send events themselves
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T) buffer.Add(comps[i]);
        bool any = false;
        try
        {
            for (int i = baseIndex; i < buffer.Count; i++)
            {
                var c = buffer[i];
                if (!Receives(c)) continue;
                any = true;
                try { call((T)(object)c, data); }
                catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} of {c.GetType().Name} on '{c.Name}'"); }
            }
        }
        finally
        {
            buffer.RemoveRange(baseIndex, buffer.Count - baseIndex);
        }
        return any;
    }

    /// <summary>Sends to the first object from start upwards that handles T; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler is null) return null;
        Execute(handler, data, call);
        return handler;
    }

    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEventData> Drop = static (h, d) => h.OnDrop(d);
}
