using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>One page of the shop: a grid of tiles, one per roster entry of the page.</summary>
public class CustomizePage : Behaviour
{
    public SceneObject? prefabCuztomizeTile;
    public Customize.PAGE_TYPE pageType;
    [NonSerialized] public CharacterUnlockData[] data = Array.Empty<CharacterUnlockData>();
    public Customize? customizePanel;
    public List<CustomizeTile> tiles = new();

    /// <summary>Grid placement of the tiles, from the page's upper-left corner.</summary>
    public int columns = 4;
    public Vector2 cellSize = new(220f, 220f);
    public Vector2 cellSpacing = new(30f, 30f);

    public void InitWithData(List<CharacterUnlockData> list, Customize.PAGE_TYPE type)
    {
        pageType = type;
        data = list.ToArray();
        if (prefabCuztomizeTile is null) return;
        for (int i = 0; i < data.Length; i++)
        {
            var obj = SceneObject.Instantiate(prefabCuztomizeTile, Transform);
            var tile = obj.GetComponent<CustomizeTile>()!;
            Place(obj.Transform, i);
            tile.customizePanel = customizePanel;
            tile.Init(data[i]);
            tiles.Add(tile);
        }
    }

    void Place(Transform t, int index)
    {
        if (t is not RectTransform rt || columns <= 0) return;
        int col = index % columns, row = index / columns;
        float width = columns * cellSize.X + (columns - 1) * cellSpacing.X;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = cellSize;
        rt.anchoredPosition = new Vector2(
            -width * 0.5f + cellSize.X * 0.5f + col * (cellSize.X + cellSpacing.X),
            -(cellSize.Y * 0.5f + row * (cellSize.Y + cellSpacing.Y)));
    }

    /// <summary>Refreshes the tiles whose id is in the list; tiles are never added or removed here.</summary>
    public void UpdateData(List<CharacterUnlockData> list)
    {
        foreach (var tile in tiles)
            foreach (var entry in list)
                if (tile.data.id == entry.id) tile.UpdateData(entry);
    }
}
