namespace Updraft.Game;

/// <summary>The character customisation screen.</summary>
public class Customize : UIPanel
{
}
