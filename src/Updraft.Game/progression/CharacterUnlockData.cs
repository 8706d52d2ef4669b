using Updraft.Engine;

namespace Updraft.Game;

/// <summary>How a character is obtained.</summary>
public enum CHARACTER_UNLOCK_TYPE
{
    /// <summary>Owned from the start; the default selection.</summary>
    STARTER = 0,
    /// <summary>Listed but never offered: on no page, never won, never bought.</summary>
    BLOCKED = 1,
    /// <summary>Won on the slot machine; second page of the shop.</summary>
    SLOTS = 2,
    /// <summary>Unlocked at random for stars; first page of the shop.</summary>
    CURRENCY = 3,
}

/// <summary>One roster entry: a character, how it is obtained and whether the player owns it.</summary>
[Serializable]
public class CharacterUnlockData
{
    public string id = "";
    /// <summary>The character's template; its root carries a <see cref="CharacterLoader"/> with the avatar.</summary>
    public SceneObject? character;
    public CHARACTER_UNLOCK_TYPE unlockType = CHARACTER_UNLOCK_TYPE.BLOCKED;
    public bool locked = true;

    /// <summary>A new record with the same values; the template is shared.</summary>
    public CharacterUnlockData GetCopy() => new()
    {
        id = id,
        character = character,
        unlockType = unlockType,
        locked = locked,
    };

    public StorableUnlockData GetStorable() => new() { id = id, locked = locked };

    public Sprite? GetAvatar() => character?.GetComponent<CharacterLoader>()?.avatar;

    public bool IsSelected() => StaticHelper.characterUnlockSystem.IsSelected(id);
}

/// <summary>The stored part of a roster entry.</summary>
[Serializable]
public class StorableUnlockData
{
    public string id = "";
    public bool locked = true;
}

/// <summary>The stored lock states of the whole roster, in roster order.</summary>
[Serializable]
public class StorableUnlockDataHolder
{
    public List<StorableUnlockData> list;

    public StorableUnlockDataHolder()
    {
        list = new List<StorableUnlockData>();
    }
}
