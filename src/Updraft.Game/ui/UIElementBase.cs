using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// What panels and headers share: the canvas group they fade, the director that owns them, the hide
/// protocol and the shown/hidden events. Showing differs between the two and lives in each.
/// </summary>
public abstract class UIElementBase : Behaviour
{
    protected const float FADE_DURATION = 0.5f;

    protected CanvasGroup canvasGroup = null!;
    protected UIDirector owner = null!;

    /// <summary>Raised when a hide has finished.</summary>
    public event Action? OnHidden;
    /// <summary>Raised when a show has finished.</summary>
    public event Action? OnShown;

    /// <summary>"UI Panel" or "UI Header", for the set-up failure message.</summary>
    private protected abstract string KindName { get; }
    private protected virtual bool LogsSetup => false;

    /// <summary>Binds the element to its director and finds its canvas group; throws when there is none.</summary>
    public void Setup(UIDirector owner)
    {
        this.owner = owner;
        if (LogsSetup) Log.Info("Setup: " + SceneObject.Name);
        var group = SceneObject.GetComponent<CanvasGroup>();
        if (group is null)
            throw new InvalidOperationException(KindName + " " + SceneObject.Name + " doesn't have canvas group.");
        canvasGroup = group;
        OnSetup();
    }

    protected virtual void OnSetup() { }

    public abstract void Show(bool with_animation);

    protected abstract void ShowAnimation(bool with_animation);

    public virtual void Hide(bool with_animation)
    {
        canvasGroup.interactable = false;
        canvasGroup.blocksRaycasts = false;
        KillOwnTweensOnHide();
        HideAnimation(with_animation);
    }

    private protected virtual void KillOwnTweensOnHide() { }

    protected virtual void HideAnimation(bool with_animation)
    {
        if (with_animation)
        {
            Tweens.Kill(canvasGroup);
            FadeCanvasGroup(0f).OnComplete(OnHideFinished);
        }
        else
        {
            canvasGroup.alpha = 0f;
            OnHideFinished();
        }
    }

    public virtual void OnShowFinished() => OnShown?.Invoke();

    public virtual void OnHideFinished()
    {
        SceneObject.SetActive(false);
        OnHidden?.Invoke();
    }

    /// <summary>The element's own active flag (not its parents').</summary>
    public bool IsVisible() => SceneObject.ActiveSelf;

    private protected void Activate()
    {
        SceneObject.SetActive(true);
        canvasGroup.interactable = true;
        canvasGroup.blocksRaycasts = true;
    }

    private protected Tweener<float> FadeCanvasGroup(float end)
    {
        var group = canvasGroup;
        return Tweens.To(() => group.alpha, v => group.alpha = v, end, FADE_DURATION).SetEase(Ease.OutQuad).SetTarget(group);
    }
}
