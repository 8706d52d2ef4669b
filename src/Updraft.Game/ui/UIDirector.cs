using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Enters the screens (panels) and header widgets of the UI by type.</summary>
public class UIDirector : Behaviour { }
