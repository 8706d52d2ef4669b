using Updraft.Engine;

namespace Updraft.Game;

/// <summary>Camera framings and the transitions between them.</summary>
public class CameraController : Behaviour { }
