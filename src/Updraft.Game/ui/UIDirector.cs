using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Owns the screens (panels) and the header widgets of the three top slots, and switches between
/// them by type: entering T shows the element carrying T and hides the others of the same list.
/// The lists and their order are scene data.
/// </summary>
public class UIDirector : Behaviour
{
    public enum HeaderLocation
    {
        ALL = 0,
        LEFT = 1,
        CENTER = 2,
        RIGHT = 3,
    }

    public List<UIPanel> panels = new();
    public List<UIHeader> headersLeft = new();
    public List<UIHeader> headersCenter = new();
    public List<UIHeader> headersRight = new();

    protected override void Start()
    {
        foreach (var panel in panels) panel.Setup(this);
        foreach (var header in headersLeft) header.Setup(this);
        foreach (var header in headersCenter) header.Setup(this);
        foreach (var header in headersRight) header.Setup(this);
        EnterPanel<MainMenu>(false);
        // The pause panel's RESTART: this load goes straight into the flight.
        if (QuickStart.Take()) GetPanel<MainMenu>()?.OnStartButton();
    }

    public T? GetPanel<T>() where T : UIPanel
    {
        foreach (var panel in panels)
            if (panel.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>The first header carrying T, looking left, then right, then centre.</summary>
    public T? GetHeader<T>() where T : UIHeader
    {
        return Find<T>(headersLeft) ?? Find<T>(headersRight) ?? Find<T>(headersCenter);

        static TH? Find<TH>(List<UIHeader> list) where TH : UIHeader
        {
            foreach (var header in list)
                if (header.SceneObject.GetComponent<TH>() is { } found) return found;
            return null;
        }
    }

    /// <summary>Shows the panel carrying T and hides every other one; each panel gets exactly one of the two calls.</summary>
    public void EnterPanel<T>(bool with_animation) where T : UIPanel
    {
        foreach (var panel in panels)
        {
            if (panel.SceneObject.GetComponent<T>() is not null) panel.Show(with_animation);
            else panel.Hide(with_animation);
        }
    }

    /// <summary>Shows header T and hides the others in the lists the location selects (left, right, centre for ALL).</summary>
    public void EnterHeader<T>(HeaderLocation location, bool with_animation) where T : UIHeader
    {
        if (location is HeaderLocation.ALL or HeaderLocation.LEFT) EnterHeaderIn<T>(headersLeft, with_animation);
        if (location is HeaderLocation.ALL or HeaderLocation.RIGHT) EnterHeaderIn<T>(headersRight, with_animation);
        if (location is HeaderLocation.ALL or HeaderLocation.CENTER) EnterHeaderIn<T>(headersCenter, with_animation);
    }

    static void EnterHeaderIn<T>(List<UIHeader> list, bool with_animation) where T : UIHeader
    {
        foreach (var header in list)
        {
            if (header.SceneObject.GetComponent<T>() is not null) header.Show(with_animation);
            else header.Hide(with_animation);
        }
    }

    public void ExitAllPanels(bool with_animation)
    {
        foreach (var panel in panels) panel.Hide(with_animation);
    }

    public void ExitAllHeaders(bool with_animation)
    {
        HideAll(headersLeft, with_animation);
        HideAll(headersRight, with_animation);
        HideAll(headersCenter, with_animation);
    }

    public void ExitAllLeftHeaders(bool with_animation) => HideAll(headersLeft, with_animation);
    public void ExitAllCenterHeaders(bool with_animation) => HideAll(headersCenter, with_animation);
    public void ExitAllRightHeaders(bool with_animation) => HideAll(headersRight, with_animation);

    static void HideAll(List<UIHeader> list, bool with_animation)
    {
        foreach (var header in list) header.Hide(with_animation);
    }
}
