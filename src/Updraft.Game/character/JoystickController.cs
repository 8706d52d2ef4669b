using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A floating on-screen joystick: the first touch becomes its centre, a drag gives a value in [-1, 1]
/// per axis, and the centre trails the finger once it is dragged further than <see cref="DragRange"/>.
/// Positions are in the canvas's units.
/// </summary>
public class JoystickController : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Show and move the ring and the handle while touched.</summary>
    public bool drawDebugData = false;
    /// <summary>Publish a final (0, 0) on release.</summary>
    public bool resetOnRelease = false;
    /// <summary>The ring; its width is the joystick's full diameter.</summary>
    public RectTransform? JoystickBackground;
    /// <summary>The knob shown inside the ring.</summary>
    public RectTransform? JoystickHandle;
    /// <summary>Receives the joystick value.</summary>
    public Action<Vector2>? OnJoystickActive;
    /// <summary>Per-axis threshold on the output: smaller components become 0.</summary>
    public float Deadzone = 5f;
    /// <summary>A share of the ring width until the first frame, then the trailing distance itself.</summary>
    public float DragRange = 45f;

    bool inputStarted = false;
    Vector2 startPoint;
    Vector2 JoystickInput;

    float RingWidth => JoystickBackground!.sizeDelta.X;

    protected override void Start()
    {
        if (!JoystickBackground.IsAlive() || !JoystickHandle.IsAlive())
            throw new InvalidOperationException("Joystick requires a background and a handle!");
        DragRange = RingWidth * DragRange;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        OnInputHold(eventData.position);
        if (!drawDebugData) return;
        JoystickBackground!.SceneObject.SetActive(true);
        JoystickBackground.anchoredPosition = startPoint;
        JoystickHandle!.anchoredPosition = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        OnInputHold(eventData.position);
        if (!drawDebugData) return;
        JoystickBackground!.SceneObject.SetActive(true);
        JoystickBackground.anchoredPosition = startPoint;
        JoystickHandle!.anchoredPosition = JoystickInput * RingWidth / 2f;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        OnInputReleased();
        JoystickBackground?.SceneObject.SetActive(false);
    }

    /// <summary>The finger is at point (canvas units); publishes the joystick value.</summary>
    public void OnInputHold(Vector2 point)
    {
        if (!inputStarted)
        {
            startPoint = point;
            inputStarted = true;
        }
        var offset = point - startPoint;
        float distance = offset.Length();
        float half = RingWidth * 0.5f;
        JoystickInput = distance > half ? offset / distance : half > 0f ? offset / half : Vector2.Zero;
        if (MathF.Abs(JoystickInput.X) < Deadzone) JoystickInput.X = 0f;
        if (MathF.Abs(JoystickInput.Y) < Deadzone) JoystickInput.Y = 0f;
        // The value above was taken before the centre moves toward the finger.
        if (distance > DragRange) startPoint += offset / distance * (distance - DragRange);
        OnJoystickActive?.Invoke(JoystickInput);
    }

    public void OnInputReleased()
    {
        JoystickInput = Vector2.Zero;
        inputStarted = false;
        if (resetOnRelease) OnJoystickActive?.Invoke(Vector2.Zero);
    }
}
