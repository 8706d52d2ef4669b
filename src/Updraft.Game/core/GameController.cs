using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Game flow of the gameplay scene: score, currency, level start, failure and completion.</summary>
public class GameController : Behaviour
{
    public int score;
    public int currency;

    public void GainScore(int score) => this.score += score;

    public void GainCurrency(int add)
    {
        currency += add;
        PersistentData.SaveCurrency(currency);
    }
}
