using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Slow motion while <see cref="slowMoButton"/> is held. The physics step shrinks with the time scale,
/// so physics keeps the same number of steps per displayed frame.
/// </summary>
public class TimeScaleController : Behaviour
{
    const float BASE_FIXED_STEP = 0.02f;

    /// <summary>Time scale set when the key is released (whatever was in force before it went down).</summary>
    public float timeScale = 1f;
    public Key slowMoButton = Key.S;
    public float slowMoScale = 0.2f;

    protected override void Update()
    {
        if (Input.GetKeyDown(slowMoButton)) Apply(slowMoScale);
        if (Input.GetKeyUp(slowMoButton)) Apply(timeScale);
    }

    static void Apply(float scale)
    {
        Time.TimeScale = scale;
        Time.FixedDeltaTime = Time.TimeScale * BASE_FIXED_STEP;
    }
}
