/*
 * Holds the look of four worlds as shared data, one static Theme for each, keyed by a Worlds
 * constant. Each instance is filled by an object initializer that runs after the field defaults,
 * so a value a theme leaves out keeps its default. Terrain() copies the ground's shape and
 * colours, with the caller's seed and length, into a new TerrainProfile. Sky, light, platform,
 * target and obstacle colours don't pass through it and are read from the theme directly.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.LevelForge;

/// <summary>The look of a world: sky, sun and fog, the ground's shape and colours, and its palette.</summary>
sealed class Theme
{
    /// <summary>
    /// Being required, this must be set in the initializer, so a new theme that forgets it fails to
    /// compile; fields with defaults give no such warning.
    /// </summary>
    public required string world;
    public required Color sky, fog, ambient, sun;
    /// <summary>
    /// Only Meadow keeps this default, so changing it alters that world alone.
    /// </summary>
    public float sunIntensity = 0.95f;
    public Vector3 sunAngles = new(48f, -35f, 0f);
    // light haze only: the finish of a long level still shows from the start
    public float fogStart = 450f, fogEnd = 3200f;
    /// <summary>
    /// Passed on as plain text with no check here, so a misspelt style still compiles.
    /// </summary>
    public required string terrainStyle;
    /// <summary>
    /// Meadow keeps the default roughness, and Meadow and Canyon both keep the default corridor; a
    /// change here reaches those worlds.
    /// </summary>
    public float hillHeight = 40f, hillScale = 90f, roughness = 2f, corridor = 28f;
    /// <summary>
    /// The four ground colours that Terrain() hands on.
    /// </summary>
    public required Color low, mid, high, top;
    /// <summary>Platform top, its side and the rock or wood under it.</summary>
    public required Color platformTop, platformSide, support;
    /// <summary>
    /// Readonly on the themes doesn't protect this array: writing to an element changes it for
    /// every user of that theme.
    /// </summary>
    public required Color[] targetColors;
    public required Color accent;
    /// <summary>Pillars and arches in the flight's way, and the light edge that marks where they stop.</summary>
    public required Color obstacle, obstacleCap;

    /// <summary>
    /// One instance serves all callers, and its fields stay writable, so an edit at run time lasts
    /// for the rest of the process.
    /// </summary>
    public static readonly Theme Meadow = new()
    {
        world = Worlds.MEADOW,
        sky = new(0.55f, 0.78f, 0.95f), fog = new(0.7f, 0.85f, 0.97f), ambient = new(0.52f, 0.56f, 0.64f),
        sun = new(1f, 0.96f, 0.86f), sunAngles = new(50f, -30f, 0f),
        terrainStyle = "hills", hillHeight = 45f, hillScale = 110f,
        low = new(0.42f, 0.7f, 0.32f), mid = new(0.3f, 0.56f, 0.26f), high = new(0.47f, 0.43f, 0.36f), top = new(0.93f, 0.95f, 0.98f),
        platformTop = new(0.48f, 0.8f, 0.36f), platformSide = new(0.52f, 0.4f, 0.3f), support = new(0.5f, 0.4f, 0.32f),
        targetColors = [new(0.91f, 0.32f, 0.24f), new(0.95f, 0.55f, 0.16f), new(0.95f, 0.76f, 0.31f)],
        accent = new(0.9f, 0.2f, 0.25f),
        obstacle = new(0.55f, 0.5f, 0.46f), obstacleCap = new(0.95f, 0.92f, 0.85f),
    };

    public static readonly Theme Canyon = new()
    {
        world = Worlds.CANYON,
        sky = new(0.93f, 0.78f, 0.58f), fog = new(0.92f, 0.74f, 0.55f), ambient = new(0.6f, 0.5f, 0.45f),
        sun = new(1f, 0.88f, 0.7f), sunIntensity = 1f, sunAngles = new(38f, 40f, 0f),
        terrainStyle = "mesas", hillHeight = 60f, hillScale = 85f, roughness = 1.5f,
        low = new(0.86f, 0.66f, 0.45f), mid = new(0.78f, 0.45f, 0.28f), high = new(0.64f, 0.32f, 0.22f), top = new(0.8f, 0.52f, 0.34f),
        platformTop = new(0.9f, 0.72f, 0.48f), platformSide = new(0.7f, 0.38f, 0.24f), support = new(0.66f, 0.36f, 0.24f),
        targetColors = [new(0.24f, 0.62f, 0.78f), new(0.35f, 0.8f, 0.74f), new(0.96f, 0.94f, 0.86f)],
        accent = new(0.2f, 0.55f, 0.75f),
        obstacle = new(0.6f, 0.3f, 0.2f), obstacleCap = new(0.98f, 0.86f, 0.62f),
    };

    /// <summary>
    /// The steepest ground of the four: 90 high over a scale of 80, against Meadow's 45 over 110.
    /// </summary>
    public static readonly Theme Snow = new()
    {
        world = Worlds.SNOW,
        sky = new(0.72f, 0.84f, 0.95f), fog = new(0.86f, 0.91f, 0.97f), ambient = new(0.45f, 0.5f, 0.6f),
        sun = new(1f, 0.95f, 0.9f), sunIntensity = 0.85f, sunAngles = new(28f, -50f, 0f),
        terrainStyle = "peaks", hillHeight = 90f, hillScale = 80f, roughness = 2.5f, corridor = 26f,
        low = new(0.84f, 0.87f, 0.93f), mid = new(0.76f, 0.81f, 0.9f), high = new(0.5f, 0.53f, 0.6f), top = new(0.92f, 0.94f, 0.98f),
        platformTop = new(0.86f, 0.9f, 0.96f), platformSide = new(0.55f, 0.72f, 0.86f), support = new(0.46f, 0.5f, 0.58f),
        targetColors = [new(0.85f, 0.2f, 0.3f), new(0.55f, 0.3f, 0.75f), new(0.2f, 0.45f, 0.8f)],
        accent = new(0.85f, 0.2f, 0.3f),
        obstacle = new(0.62f, 0.8f, 0.94f), obstacleCap = new(0.96f, 0.98f, 1f),
    };

    /// <summary>
    /// Has the narrowest corridor, 24, and the lowest roughness, 1.2.
    /// </summary>
    public static readonly Theme Coast = new()
    {
        world = Worlds.COAST,
        sky = new(0.98f, 0.7f, 0.55f), fog = new(0.95f, 0.66f, 0.56f), ambient = new(0.58f, 0.48f, 0.55f),
        sun = new(1f, 0.74f, 0.5f), sunIntensity = 0.9f, sunAngles = new(14f, 20f, 0f),
        terrainStyle = "coast", hillHeight = 38f, hillScale = 70f, roughness = 1.2f, corridor = 24f,
        low = new(0.93f, 0.84f, 0.62f), mid = new(0.55f, 0.62f, 0.36f), high = new(0.5f, 0.44f, 0.42f), top = new(0.42f, 0.52f, 0.3f),
        platformTop = new(0.72f, 0.52f, 0.34f), platformSide = new(0.5f, 0.34f, 0.22f), support = new(0.42f, 0.3f, 0.22f),
        targetColors = [new(0.98f, 0.85f, 0.3f), new(0.95f, 0.45f, 0.55f), new(0.3f, 0.75f, 0.85f)],
        accent = new(0.95f, 0.95f, 0.95f),
        obstacle = new(0.46f, 0.4f, 0.38f), obstacleCap = new(0.42f, 0.55f, 0.3f),
    };

    /// <summary>
    /// Width and cell are the same for every world: 900 / 9 gives 100 cells across. Length isn't
    /// checked or rounded to whole cells; 1800 would give 200 along. Each call builds a new
    /// profile, so setting its fields leaves the theme as it was.
    /// </summary>
    public TerrainProfile Terrain(int seed, float length) => new()
    {
        style = terrainStyle, seed = seed, width = 900f, length = length, cell = 9f, corridor = corridor,
        hillHeight = hillHeight, hillScale = hillScale, roughness = roughness,
        low = low, mid = mid, high = high, top = top,
    };
}
