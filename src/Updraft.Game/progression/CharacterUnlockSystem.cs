using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The character roster with its lock states and the selected character.</summary>
public class CharacterUnlockSystem : Behaviour { }
