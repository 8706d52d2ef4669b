using System.Globalization;
using System.Numerics;
using System.Text;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A developer overlay listing where the frame's time goes — input, physics, behaviours, tweens, UI,
/// the other systems, the window's submission and its GPU wait — as smoothed milliseconds, refreshed a
/// few times a second. While it is shown the engine times its phases; hidden, the timing is off again.
/// </summary>
public class FramePhasesReadout : Behaviour
{
    public const float REFRESH_SECONDS = 0.25f;

    static readonly (FramePhase phase, string label)[] Rows =
    {
        (FramePhase.Input, "input"), (FramePhase.Physics, "physics"), (FramePhase.Behaviours, "behaviours"),
        (FramePhase.Tweens, "tweens"), (FramePhase.UI, "UI"), (FramePhase.Systems, "systems"),
        (FramePhase.Submission, "submission"), (FramePhase.GpuWait, "GPU wait"),
    };

    public Text? label;
    readonly StringBuilder _text = new(256);
    float _sinceRefresh = float.MaxValue;

    /// <summary>Makes the overlay (hidden) on a canvas of its own above the game's and the debug panel's.</summary>
    public static FramePhasesReadout Create()
    {
        var canvas = UIFactory.CreateCanvas("FramePhasesCanvas", DebugPanelBuilder.SORTING_ORDER + 10);
        var text = UIFactory.CreateText("FramePhases", canvas.Transform, "", 30f, new Vector2(20f, -20f), new Vector2(560f, 360f),
            Color.White, TextAnchor.UpperLeft, new Vector2(0f, 1f));
        text.rectTransform.pivot = new Vector2(0f, 1f);
        text.raycastTarget = false;
        var readout = canvas.SceneObject.AddComponent<FramePhasesReadout>();
        readout.label = text;
        canvas.SceneObject.SetActive(false);
        return readout;
    }

    protected override void OnEnable()
    {
        EngineRuntime.Current.Timings.Enabled = true;
        _sinceRefresh = float.MaxValue;
    }

    protected override void OnDisable()
    {
        if (EngineRuntime.CurrentOrNull is { } rt) rt.Timings.Enabled = false;
    }

    protected override void Update()
    {
        // real time: the debug panel stops game time while it is open
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh < REFRESH_SECONDS || label is null) return;
        _sinceRefresh = 0f;
        label.text = Format(EngineRuntime.Current.Timings);
    }

    /// <summary>The readout's text for the current averages.</summary>
    public string Format(FrameTimings timings)
    {
        _text.Clear();
        double total = 0;
        foreach (var (phase, name) in Rows)
        {
            double ms = timings.Average(phase);
            total += ms;
            _text.Append(name).Append(' ').Append(ms.ToString("0.00", CultureInfo.InvariantCulture)).Append(" ms\n");
        }
        _text.Append("frame ").Append(total.ToString("0.00", CultureInfo.InvariantCulture)).Append(" ms");
        return _text.ToString();
    }
}
