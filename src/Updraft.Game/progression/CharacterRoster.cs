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

    /// <summary>The first slot-machine prize is one of these (a fresh save's first visit).</summary>
    public static readonly IReadOnlyList<string> FirstSlotsPrizes = ["joker", "boxer", "indian_girl"];
    /// <summary>The first random unlock for stars is one of these.</summary>
    public static readonly IReadOnlyList<string> FirstStarUnlocks = ["scifi_fan", "goku", "anime_hair"];
    /// <summary>
    /// The shop's first-purchase rule fires while exactly this many star characters are locked, so the
    /// roster has exactly this many: the first purchase on a fresh save is always one of <see cref="FirstStarUnlocks"/>.
    /// </summary>
    public const int STAR_CHARACTERS = 8;
    /// <summary>The slot machine's tuning has rows for up to nine characters already won; one more keeps every row reachable.</summary>
    public const int MIN_SLOT_CHARACTERS = 10;

    // Ids are stored keys: never rename one. A character may change pages (its lock state stays).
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
        // won on the slot machine, second page
        new("joker", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("boxer", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("indian_girl", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("viking", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("punk", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("wizard", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("surfer", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("chef", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("knight", CHARACTER_UNLOCK_TYPE.SLOTS),
        new("explorer", CHARACTER_UNLOCK_TYPE.SLOTS),
        // kept in the roster for a later event; never offered
        new("golden", CHARACTER_UNLOCK_TYPE.BLOCKED),
    };

    public static string TemplatePath(string id) => FOLDER + "/" + id;

    /// <summary>
    /// Fresh roster records with their templates loaded. A starter whose template is missing or broken
    /// is an error (the game has no one to play); any other such character is left out of the roster
    /// with an error naming its file, so one bad file never stops the game. The shipped-roster tests
    /// still fail on it through the counts.
    /// </summary>
    public static CharacterUnlockData[] Build()
    {
        Check(Entries);
        var list = new List<CharacterUnlockData>(Entries.Count);
        foreach (var e in Entries)
        {
            var path = TemplatePath(e.id);
            SceneObject? template;
            string? problem = null;
            try
            {
                template = Resources.LoadTemplate(path);
                if (template is null) problem = "Character template \"" + path + "\" not found.";
            }
            catch (TemplateException x)
            {
                template = null;
                problem = x.Message;
            }
            if (problem is not null)
            {
                if (e.unlockType == CHARACTER_UNLOCK_TYPE.STARTER) throw new InvalidOperationException(problem);
                Log.Error("Character \"" + e.id + "\" left out of the roster: " + problem);
                continue;
            }
            list.Add(new CharacterUnlockData { id = e.id, character = template, unlockType = e.unlockType, locked = e.locked });
        }
        return list.ToArray();
    }

    /// <summary>Throws when the entries break a rule the shop and the slot machine rely on.</summary>
    public static void Check(IReadOnlyList<Entry> entries)
    {
        var problems = new List<string>();
        var ids = new HashSet<string>();
        int starters = 0, stars = 0, slots = 0;
        foreach (var e in entries)
        {
            if (!ids.Add(e.id)) problems.Add("id \"" + e.id + "\" is listed twice");
            if (e.unlockType == CHARACTER_UNLOCK_TYPE.STARTER) starters++;
            if (e.unlockType == CHARACTER_UNLOCK_TYPE.CURRENCY) stars++;
            if (e.unlockType == CHARACTER_UNLOCK_TYPE.SLOTS) slots++;
        }
        if (starters == 0) problems.Add("no starter");
        if (stars != STAR_CHARACTERS) problems.Add($"{stars} star characters, not {STAR_CHARACTERS}");
        if (slots < MIN_SLOT_CHARACTERS) problems.Add($"{slots} slot characters, fewer than {MIN_SLOT_CHARACTERS}");
        void Require(IReadOnlyList<string> required, CHARACTER_UNLOCK_TYPE type)
        {
            foreach (var id in required)
                if (!entries.Any(e => e.id == id && e.unlockType == type)) problems.Add("no " + type + " character \"" + id + "\"");
        }
        Require(FirstSlotsPrizes, CHARACTER_UNLOCK_TYPE.SLOTS);
        Require(FirstStarUnlocks, CHARACTER_UNLOCK_TYPE.CURRENCY);
        if (problems.Count > 0) throw new InvalidOperationException("Character roster: " + string.Join("; ", problems) + ".");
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
