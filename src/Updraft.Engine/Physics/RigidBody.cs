namespace Updraft.Engine;

/// <summary>A simulated body. The physics module supplies the simulation.</summary>
public sealed partial class RigidBody : Behaviour
{
}
