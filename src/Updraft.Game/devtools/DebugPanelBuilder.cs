using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// Puts the developer panel into the scene being built: the panel itself (a root object with its own
/// canvas above the game's, so the registry finds it and hiding the game's UI leaves it visible), closed
/// at first, and a small "DEV" button that opens it.
/// </summary>
public static class DebugPanelBuilder
{
    public const string TEMPLATE_FOLDER = "Prefabs/Debug/";
    /// <summary>Above the game's canvases, so the open panel covers and blocks them.</summary>
    public const int SORTING_ORDER = 1000;

    static readonly Vector2 DevButtonSize = new(150f, 72f);

    /// <summary>
    /// Creates the closed panel and the "DEV" button. The button goes under <paramref name="canvasParent"/>
    /// (the top-right corner of the game's canvas), or onto a canvas of its own when that is null.
    /// </summary>
    public static DebugUI Build(Transform? canvasParent)
    {
        var root = new SceneObject("DebugUI", new RectTransform());
        // closed from the start: the panel builds and pauses only when first opened
        root.SetActive(false);
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;

        var background = UIFactory.CreateStretched("Background", root.Transform);
        background.SceneObject.AddComponent<Image>().color = new Color(0.04f, 0.05f, 0.09f, 0.72f);

        var viewport = UIFactory.CreateStretched("ViewPort", root.Transform, 40f, 40f, 120f, 60f);
        viewport.SceneObject.AddComponent<RaycastArea>();
        viewport.SceneObject.AddComponent<RectMask2D>();
        var list = UIFactory.CreateRect("ItemList", viewport, Vector2.Zero, new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        list.anchorMin = new Vector2(0f, 1f);
        list.anchorMax = new Vector2(1f, 1f);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 18f;
        layout.childControlWidth = true;
        layout.childAlignment = TextAnchor.UpperCenter;
        viewport.SceneObject.AddComponent<DebugScrollList>().content = list;

        var panel = root.AddComponent<DebugUI>();
        panel.togglePrefab = Template("DebugToggle");
        panel.sliderPrefab = Template("DebugSlider");
        panel.buttonPrefab = Template("DebugButton");
        panel.inlinePanelPrefab = Template("DebugInlinePanel");
        panel.inlineTogglePrefab = Template("DebugInlineToggle");
        panel.leftRightButtonPrefab = Template("DebugLeftRightButton");
        panel.ItemList = list;

        var holder = canvasParent;
        if (holder is null)
        {
            var own = UIFactory.CreateCanvas("DebugButtonCanvas", SORTING_ORDER - 1);
            holder = own.Transform;
        }
        var dev = UIFactory.CreateButton("DevButton", holder, "DEV", new Vector2(-24f, -24f), DevButtonSize,
            new Color(0f, 0f, 0f, 0.45f), () => root.SetActive(true), new Vector2(1f, 1f));
        ((RectTransform)dev.Transform).pivot = new Vector2(1f, 1f);
        dev.AddComponent<DisableIfReleaseBuild>();
        return panel;
    }

    static SceneObject Template(string name) =>
        Resources.LoadTemplate(TEMPLATE_FOLDER + name)
        ?? throw new InvalidOperationException("Debug panel template " + TEMPLATE_FOLDER + name + " is missing from " + Resources.Root);
}
