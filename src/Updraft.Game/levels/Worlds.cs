namespace Updraft.Game;

/// <summary>The worlds of the campaign, by the id a level template names in its <see cref="Level.world"/>.</summary>
public static class Worlds
{
    public const string MEADOW = "meadow";
    public const string CANYON = "canyon";
    public const string SNOW = "snow";
    public const string COAST = "coast";

    /// <summary>Every world id, in campaign order.</summary>
    public static readonly IReadOnlyList<string> All = [MEADOW, CANYON, SNOW, COAST];
}
