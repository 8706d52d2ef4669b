using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The game-flow and header calls the reward and shop screens make, in one place.</summary>
static class ProgressionServices
{
    public static int Currency => StaticHelper.gameController.currency;

    public static void GainCurrency(int amount) => StaticHelper.gameController.GainCurrency(amount);

    public static void LoseCurrency(int amount) => StaticHelper.gameController.LoseCurrency(amount);

    public static void Restart() => StaticHelper.gameController.Restart();

    /// <summary>Stars fly from a position into the counter (the total already holds them).</summary>
    public static void ShowUIStars(UIDirector director, int amount, Vector3 from) =>
        director.GetHeader<Stars>()?.ShowUIStars(amount, from);

    public static void SwitchCharacter() => StaticHelper.player?.SwitchCharacter();
}
