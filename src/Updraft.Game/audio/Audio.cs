using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Registry of the game's named sound effects.</summary>
public class Audio : Behaviour { }
