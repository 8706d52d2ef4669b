/*
 * Counts a number of seconds down to zero and shows them on the Text component of the same object.
 * InitTimer arms the countdown, and Update then writes the label, takes off the frame's time and
 * raises OnTimerUp in the frame where the time reaches zero or less. Without a Text component the
 * countdown still runs and still raises the event.
 */
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>A countdown label in minutes and seconds ("02:05").</summary>
public class UITextTimer : Behaviour
{
    /// <summary>Raised when the countdown reaches zero.</summary>
    public readonly UIEvent OnTimerUp = new();

    Text? label;
    [SerializeField] float time;
    [SerializeField] bool updating;

    protected override void Start()
    {
        label = GetComponent<Text>();
    }

    public void InitTimer(int seconds)
    {
        time = seconds;
        updating = true;
    }

    protected override void Update()
    {
        if (!updating) return;
        // Truncates, so 65.9 shows as "01:05" and the whole last second reads "00:00". This runs
        // before the subtraction, so the first frame shows the full starting value.
        int t = (int)time;
        // Re-format only when the whole second changed (or someone else rewrote the label).
        if (label is not null && (t != _shownSeconds || !ReferenceEquals(label.text, _shownText)))
        {
            _shownSeconds = t;
            _shownText = label.text = Format(t);
        }
        time -= Time.DeltaTime;
        if (time <= 0f)
        {
            OnTimerUp.Invoke();
            updating = false;
        }
    }

    int _shownSeconds;
    string? _shownText;

    internal static string Format(int seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}",
            (seconds / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
            (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture));

    protected override void OnCopied(Component source)
    {
        if (source is UITextTimer s) OnTimerUp.CopyListenersFrom(s.OnTimerUp, s, this);
    }
}
