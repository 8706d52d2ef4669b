using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The levels configuration asset: the level templates and the progression table.</summary>
public class LevelsConfig : Asset { }
