using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The player object: owns input, the current character and the flight sounds.</summary>
public class Player : Behaviour
{
    /// <summary>The tag given to the character object; level entities react only to it.</summary>
    public const string TAG_PLAYER = "Player";
}
