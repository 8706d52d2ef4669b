using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The character loaders of the roster's templates, for random picks by index.</summary>
public class CharacterReference : Behaviour
{
    public CharacterLoader[] characters = Array.Empty<CharacterLoader>();

    public CharacterLoader GetRandomCharacter() => characters[Rng.Range(0, characters.Length)];

    /// <summary>A random loader other than the one at index; needs at least two loaders.</summary>
    public CharacterLoader GetRandomCharacterExceptIndex(int index)
    {
        if (characters.Length < 2) throw new InvalidOperationException("GetRandomCharacterExceptIndex needs at least two characters.");
        int i;
        do i = Rng.Range(0, characters.Length);
        while (i == index);
        return characters[i];
    }

    public CharacterLoader GetCharacterForIndex(int index) => characters[index % characters.Length];
}
