namespace Updraft.Game;

public class MainMenu : UIPanel
{
}
