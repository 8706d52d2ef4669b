using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Scene references used by the character unlock flow.</summary>
public class CharacterReference : Behaviour { }
