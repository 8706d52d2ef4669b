using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The game's character roster as scene data: every character, how it is obtained and whether it
/// starts locked, in the order the shop lists them. The templates live under "Characters/" + id.
/// </summary>
public static class CharacterRoster
{
    public const string FOLDER = "Characters";

    public readonly record struct Entry(string id, CHARACTER_UNLOCK_TYPE unlockType, bool locked = true);

    public static readonly IReadOnlyList<Entry> Entries = new Entry[]
    {
        new("rookie", CHARACTER_UNLOCK_TYPE.STARTER, false),
        // bought for stars, first page of the shop
        new("scifi_fan", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("goku", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("anime_hair", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("ninja", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("pirate", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("astronaut", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("cowboy", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("robot", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("wizard", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("surfer", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("chef", CHARACTER_UNLOCK_TYPE.CURRENCY),
        new("knight", CHARACTER_UNLOCK_TYPE.CURRENCY),
        // won on the slot machine, second page
        new("joker", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("boxer", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("indian_girl", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("viking", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("punk", CHARACTER_UNLOCK_TYPE.SLOTS),
        // kept in the roster for a later event; never offered
        new("golden", CHARACTER_UNLOCK_TYPE.BLOCKED),
    };

    public static string TemplatePath(string id) => FOLDER + "/" + id;

    /// <summary>Fresh roster records with their templates loaded; a missing template is an error.</summary>
    public static CharacterUnlockData[] Build()
    {
        var list = new CharacterUnlockData[Entries.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var e = Entries[i];
            var template = Resources.LoadTemplate(TemplatePath(e.id))
                ?? throw new InvalidOperationException("Character template \"" + TemplatePath(e.id) + "\" not found.");
            list[i] = new CharacterUnlockData { id = e.id, character = template, unlockType = e.unlockType, locked = e.locked };
        }
        return list;
    }

    /// <summary>The character loaders of the roster's templates, for <see cref="CharacterReference"/>.</summary>
    public static CharacterLoader[] Loaders(CharacterUnlockData[] roster)
    {
        var loaders = new List<CharacterLoader>();
        foreach (var c in roster)
            if (c.character?.GetComponent<CharacterLoader>() is { } l) loaders.Add(l);
        return loaders.ToArray();
    }
}
