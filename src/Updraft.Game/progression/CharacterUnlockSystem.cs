using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The bookkeeper of the character roster: which characters exist, how each is obtained, which are
/// still locked and which one is selected. Lock states and the selection live in the settings store.
/// </summary>
public class CharacterUnlockSystem : Behaviour
{
    public const string DATA_CHARACTER_UNLOCKS = "CHARACTER_UNLOCKS";
    public const string DATA_CHARACTER_SELECTED = "CHARACTER_SELECTED";

    /// <summary>The roster, in the order the screens list it; the records are mutated in place.</summary>
    public CharacterUnlockData[] characters = Array.Empty<CharacterUnlockData>();
    public string defaultCharacterId = "";

    /// <summary>Raised whenever the selection or a lock state changes.</summary>
    public event Action? OnDataChanged;

    protected override void Awake()
    {
        bool found = false;
        // Every starter is unlocked; the last one becomes the default selection.
        foreach (var c in characters)
        {
            if (c.unlockType != CHARACTER_UNLOCK_TYPE.STARTER) continue;
            defaultCharacterId = c.id;
            c.locked = false;
            found = true;
        }
        if (!found) throw new InvalidOperationException("Starting character not set for character unlock system.");
        LoadUnlocks();
    }

    public void LoadUnlocks()
    {
        var holder = PersistentData.LoadJsonData<StorableUnlockDataHolder>(DATA_CHARACTER_UNLOCKS);
        if (holder?.list is null || holder.list.Count == 0)
        {
            SaveUnlocks();
            return;
        }
        foreach (var stored in holder.list)
        {
            if (stored is null) continue;
            // Exact match only: a stale id must never change the lock of another character.
            var entry = FindExact(stored.id);
            if (entry is null)
            {
                Log.Info("Can't find id " + stored.id + ".");
                continue;
            }
            entry.locked = stored.locked;
        }
    }

    public void SaveUnlocks()
    {
        var holder = new StorableUnlockDataHolder();
        foreach (var c in characters) holder.list.Add(c.GetStorable());
        PersistentData.SaveJsonData(holder, DATA_CHARACTER_UNLOCKS);
    }

    CharacterUnlockData? FindExact(string? id)
    {
        foreach (var c in characters)
            if (string.Equals(c.id, id, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>The entry with this id; otherwise (logged) the first entry that has a template.</summary>
    public CharacterUnlockData? GetCharacterById(string id)
    {
        if (characters.Length == 0) return null;
        var exact = FindExact(id);
        if (exact is not null) return exact;
        Log.Info("Can't find id " + id + ".");
        foreach (var c in characters)
            if (c.character is not null) return c;
        return null;
    }

    public CharacterUnlockData? GetCharacterBySelected() =>
        GetCharacterById(SettingsStore.GetString(DATA_CHARACTER_SELECTED, defaultCharacterId));

    public SceneObject? GetSelectedCharactersGameObject() => GetCharacterBySelected()?.character;

    public bool IsSelected(string id) => string.Equals(id, GetCharacterBySelected()?.id, StringComparison.Ordinal);

    /// <summary>Stores the selection as given; the id is not checked against the roster or its lock.</summary>
    public void SelectCharacter(string id)
    {
        SettingsStore.SetString(DATA_CHARACTER_SELECTED, id);
        OnDataChanged?.Invoke();
    }

    public void UnlockCharacter(string id)
    {
        var c = GetCharacterById(id);
        // The lookup's fallback is for showing a character, never for unlocking a different one.
        if (c is not null && string.Equals(c.id, id, StringComparison.Ordinal))
        {
            c.locked = false;
            SaveUnlocks();
        }
        OnDataChanged?.Invoke();
    }

    public bool IsRandomUnlockAvailable() => GetLockedCountByUnlockType(CHARACTER_UNLOCK_TYPE.CURRENCY) > 0;

    public int GetLockedCountByUnlockType(CHARACTER_UNLOCK_TYPE type)
    {
        int n = 0;
        foreach (var c in characters)
            if (c.locked && c.unlockType == type) n++;
        return n;
    }

    public CharacterUnlockData? GetCharacterByIterator(int it) =>
        characters.Length == 0 ? null : characters[Math.Clamp(it, 0, characters.Length - 1)];

    public CharacterUnlockData? GetCharacterForSlots() => RandomLocked(CHARACTER_UNLOCK_TYPE.SLOTS);

    public CharacterUnlockData? GetRandomCurrencyUnlock() => RandomLocked(CHARACTER_UNLOCK_TYPE.CURRENCY);

    CharacterUnlockData? RandomLocked(CHARACTER_UNLOCK_TYPE type)
    {
        var matching = new List<CharacterUnlockData>();
        foreach (var c in characters)
            if (c.locked && c.unlockType == type) matching.Add(c);
        return matching.Count == 0 ? null : matching[Rng.Range(0, matching.Count)];
    }
}
