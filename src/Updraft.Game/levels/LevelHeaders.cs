using System.Numerics;
using System.Reflection;

namespace Updraft.Game;

/// <summary>
/// The level's calls into the HUD headers (stars counter, level number, level progress). The headers
/// belong to the screens; a scene without a director or without one of them just shows nothing.
/// </summary>
internal static class LevelHeaders
{
    public static void ShowUIStars(int amount, Vector3 from) => Call("Stars", "ShowUIStars", amount, from);

    public static void SetLevelNumber(string header, int number) => Call(header, "SetLevelNumber", number);

    static void Call(string headerType, string method, params object[] args)
    {
        var director = StaticHelper.uiDirector;
        if (director is null || director.IsDestroyed) return;
        var type = typeof(LevelHeaders).Assembly.GetType("Updraft.Game." + headerType);
        if (type is null || !typeof(UIHeader).IsAssignableFrom(type)) return;
        var header = GetHeader.MakeGenericMethod(type).Invoke(director, null);
        if (header is null) return;
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, args.Select(a => a.GetType()).ToArray());
        m?.Invoke(header, args);
    }

    static readonly MethodInfo GetHeader = typeof(UIDirector).GetMethod(nameof(UIDirector.GetHeader))!;
}
