namespace Updraft.Engine.Raylib;

/// <summary>
/// A part of the window backend that plugs into <see cref="RaylibHost"/> (UI canvas drawing, audio
/// output, ...). Calls come on the main thread: <see cref="Init"/> once the window is open,
/// <see cref="AfterStep"/> after each engine frame, <see cref="Draw2D"/> after the 3D view in window
/// pixels (origin top-left), <see cref="Shutdown"/> before the window closes. An exception in one
/// call is logged and the frame goes on.
/// </summary>
public interface IRaylibModule
{
    void Init(RaylibHost host);
    void AfterStep();
    void Draw2D();
    void Shutdown();
}

/// <summary>
/// Marks a module class (public, with a parameterless constructor) that the game's window host adds
/// by itself; lower orders are added, stepped and drawn first.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RaylibModuleAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;
}
