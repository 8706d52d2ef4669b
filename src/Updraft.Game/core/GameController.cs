using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Game flow of the gameplay scene: score, currency, level start, failure and completion.</summary>
public class GameController : Behaviour { }
