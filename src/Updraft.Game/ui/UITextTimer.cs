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
        int t = (int)time;
        if (label is not null) label.text = Format(t);
        time -= Time.DeltaTime;
        if (time <= 0f)
        {
            OnTimerUp.Invoke();
            updating = false;
        }
    }

    internal static string Format(int seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}",
            (seconds / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
            (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture));

    protected override void OnCopied(Component source)
    {
        if (source is UITextTimer s) OnTimerUp.CopyListenersFrom(s.OnTimerUp, s, this);
    }
}
