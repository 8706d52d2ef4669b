using Updraft.Engine;

namespace Updraft.Game;

/// <summary>One flag of the level progress bar; the progress header places and colours it through these references.</summary>
public class FlagRef : Behaviour
{
    public Image? passed;
    public Image? behind;
    public RectTransform? rectTransform;
}
