namespace Updraft.Engine;

/// <summary>
/// A template or packaged resource could not be read. The message names the file, the object path
/// inside the template and what is wrong, e.g.
/// "Level01.json: LevelEntities/Bouncer (2): component 'Boncer': unknown component type".
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>The file (relative to the resources root) or source name, when known.</summary>
    public string? File { get; init; }

    /// <summary>Slash path of the object inside the template ("" for the root), when known.</summary>
    public string? ObjectPath { get; init; }
}
