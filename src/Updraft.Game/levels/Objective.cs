using Updraft.Engine;

namespace Updraft.Game;

/// <summary>A breakable target; it reacts through its parts, each of which scores once when the character knocks it.</summary>
public class Objective : LevelEntity
{
    public int Difficulty = 1;

    /// <summary>A part was hit: score its value, knock it away and play the collection sound.</summary>
    public void OnPartCollision(ObjectivePart part, SceneObject with)
    {
        StaticHelper.gameController.GainScore(part.value);
        part.BopAway();
        PlaySound(true);
    }

    void PlaySound(bool player) =>
        (player ? StaticHelper.audio.collectible : StaticHelper.audio.collectibleEnemy).Play();
}
