namespace Updraft.Game;

/// <summary>A landing platform; the character recognises it by its tag "Landing".</summary>
public class Landing : LevelEntity { }
