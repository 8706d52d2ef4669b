using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Draws the consent dialog; the headless default draws nothing.</summary>
public interface IConsentPresenter
{
    void Show(ConsentDialog dialog);
    void Hide(ConsentDialog dialog);
}

sealed class NoConsentPresenter : IConsentPresenter
{
    public void Show(ConsentDialog dialog) { }
    public void Hide(ConsentDialog dialog) { }
}

/// <summary>
/// The data-protection consent dialog: accept or decline. Its scene object survives scene loads and is
/// active exactly while the dialog is up, so the loading scene can wait on it.
/// </summary>
public sealed class ConsentDialog
{
    public const string OBJECT_NAME = "TuloKitGdprUI";

    readonly Func<string, string, string> _text;

    /// <summary>The dialog's object; active only while the dialog is shown.</summary>
    public SceneObject? gameObject { get; }
    public IConsentPresenter Presenter { get; set; }
    public bool IsShowing { get; private set; }

    /// <summary>Raised with true for accept, false for decline.</summary>
    public event Action<bool>? Answered;

    internal ConsentDialog(IConsentPresenter presenter, Func<string, string, string> text)
    {
        Presenter = presenter;
        _text = text;
        if (EngineRuntime.CurrentOrNull is not null)
        {
            gameObject = new SceneObject(OBJECT_NAME, new RectTransform());
            SceneObject.DontDestroyOnLoad(gameObject);
            gameObject.SetActive(false);
        }
    }

    public string Title => _text("gdpr_title", "Your privacy");
    public string Message => _text("gdpr_text",
        "We show ads to keep this game free. With your consent our ad and analytics partners may use data " +
        "from this device to choose more relevant ads. You can withdraw your consent at any time in the settings.");
    public string AcceptLabel => _text("gdpr_accept", "Accept");
    public string DeclineLabel => _text("gdpr_decline", "Decline");

    public void Show()
    {
        if (IsShowing) return;
        IsShowing = true;
        if (gameObject.IsAlive()) gameObject!.SetActive(true);
        Presenter.Show(this);
        Log.Info("Showing the consent dialog");
    }

    public void Accept() => Answer(true);
    public void Decline() => Answer(false);

    void Answer(bool accepted)
    {
        if (!IsShowing) return;
        IsShowing = false;
        Presenter.Hide(this);
        if (gameObject.IsAlive()) gameObject!.SetActive(false);
        Answered?.Invoke(accepted);
    }
}
