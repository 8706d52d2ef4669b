using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// A scroll view that moves its content by whole pages: a drag follows the finger with growing
/// resistance (none left at one page), and on release the content snaps to a page, a quick flick
/// turning one page. The pages are the children of <see cref="Content"/>, laid out by its layout group.
/// </summary>
public class UIPagedScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ScrollDirection
    {
        Vertical = 0,
        Horizontal = 1,
    }

    const float FLICK_TIME = 0.4f;
    const float PREVIOUS_WEIGHT = 0.55f;
    const float NEXT_WEIGHT = 0.6f;

    public RectTransform Content = null!;
    public RectTransform ViewPort = null!;
    public ScrollDirection direction = ScrollDirection.Horizontal;

    [SerializeField] float snapInterval = 0.3f;
    [SerializeField] float snapTimer;
    [SerializeField] Vector2 snapStart;
    public int currentPage;
    [SerializeField] float timeStart;
    [SerializeField] float moved;
    [SerializeField] bool scrolling;

    /// <summary>Raised when a drag ends and when <see cref="ScrollToPage"/> changes the page.</summary>
    public readonly UIEvent OnDragStopped = new();

    bool Horizontal => direction == ScrollDirection.Horizontal;
    int PageCount => Content.ChildCount;
    float ViewSize => Horizontal ? ViewPort.rect.width : ViewPort.rect.height;

    protected override void Awake()
    {
        // Rest where the scene put the content until the first snap.
        snapStart = Content.anchoredPosition;
    }

    public float GetPageX(int page) =>
        -page * (ViewPort.rect.width + (Content.SceneObject.GetComponent<HorizontalLayoutGroup>()?.spacing ?? 0f));

    public float GetPageY(int page) =>
        page * (ViewPort.rect.height + (Content.SceneObject.GetComponent<VerticalLayoutGroup>()?.spacing ?? 0f));

    float PagePosition(int page) => Horizontal ? GetPageX(page) : GetPageY(page);

    float AxisOf(Vector2 v) => Horizontal ? v.X : v.Y;

    Vector2 WithAxis(Vector2 v, float value)
    {
        if (Horizontal) v.X = value;
        else v.Y = value;
        return v;
    }

    protected override void Update()
    {
        TurnForKeys();
        if (scrolling) return;
        snapTimer += Time.DeltaTime;
        float target = PagePosition(currentPage);
        float at = Interp.SineIn(AxisOf(snapStart), target, snapTimer / snapInterval);
        Content.anchoredPosition = WithAxis(Content.anchoredPosition, at);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        scrolling = true;
        timeStart = Time.GameTime;
        moved = 0f;
        snapTimer = 0f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!scrolling) return;
        float d = AxisOf(eventData.delta);
        float size = ViewSize;
        if (size <= 0f) return;
        float damped = d * Interp.SineIn(0f, 1f, (size - MathF.Abs(d + moved)) / size);
        Content.anchoredPosition = WithAxis(Content.anchoredPosition, AxisOf(Content.anchoredPosition) + damped);
        moved += damped;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        scrolling = false;
        float elapsed = Time.GameTime - timeStart;
        float size = ViewSize;
        float speed = moved / elapsed;

        if (elapsed < FLICK_TIME && MathF.Abs(speed) > size)
        {
            bool toPrevious = Horizontal ? speed > 0f : speed < 0f;
            if (toPrevious) TurnToPrevious();
            else TurnToNext();
        }
        else
        {
            float c = AxisOf(Content.anchoredPosition);
            float dPrevious = MathF.Abs(PagePosition(currentPage - 1) - c) * PREVIOUS_WEIGHT;
            float dNext = MathF.Abs(PagePosition(currentPage + 1) - c) * NEXT_WEIGHT;
            float dHere = MathF.Abs(PagePosition(currentPage) - c);
            float least = MathF.Min(dPrevious, MathF.Min(dNext, dHere));
            if (dPrevious == least) TurnToPrevious();
            else if (dNext == least) TurnToNext();
        }

        snapTimer = 0f;
        snapStart = Content.anchoredPosition;
        OnDragStopped.Invoke();
    }

    // Keyboards and gamepads turn the page by moving the focus past the last control of a page, or
    // with the shoulder buttons; the focus then goes to the first control of the new page.
    void TurnForKeys()
    {
        if (scrolling || !CanvasGroup.AllowsInteraction(Transform) || !CanvasGroup.BlocksRaycasts(Transform)) return;
        var nav = UINavigation.Current;
        if (nav is null) return;
        int step = 0;
        if (Input.GetButtonDown(GamepadButton.RightShoulder)) step = 1;
        else if (Input.GetButtonDown(GamepadButton.LeftShoulder)) step = -1;
        else if (nav.Focused is { } f && f.Transform.IsChildOf(Content))
        {
            var blocked = nav.BlockedDirection;
            step = Horizontal ? Math.Sign(blocked.X) : Math.Sign(blocked.Y);
        }
        int page = currentPage + step;
        if (step == 0 || page < 0 || page >= PageCount) return;
        ScrollToPage(page, true);
        var first = Content.GetChild(page).SceneObject.GetComponentInChildren<Selectable>();
        if (first is not null) nav.Offer(first);
    }

    void TurnToPrevious()
    {
        if (currentPage > 0) currentPage--;
    }

    void TurnToNext()
    {
        if (currentPage + 1 < PageCount) currentPage++;
    }

    /// <summary>Goes to a page (clamped to the existing ones); raises <see cref="OnDragStopped"/> only when the page changes.</summary>
    public void ScrollToPage(int page, bool with_animation)
    {
        page = Math.Clamp(page, 0, Math.Max(0, PageCount - 1));
        if (page == currentPage) return;
        currentPage = page;
        if (with_animation)
        {
            // Ease from where the content stands, not from where the last drag ended.
            snapStart = Content.anchoredPosition;
            snapTimer = 0f;
            moved = 0f;
        }
        else if (Horizontal)
        {
            Content.anchoredPosition = WithAxis(Content.anchoredPosition, GetPageX(page));
        }
        OnDragStopped.Invoke();
    }

    protected override void OnCopied(Component source)
    {
        if (source is UIPagedScroll s) OnDragStopped.CopyListenersFrom(s.OnDragStopped, s, this);
    }
}
