namespace Updraft.Engine;

/// <summary>A packaged text file (configuration, tables), loaded with <c>Resources.Load&lt;TextAsset&gt;</c>.</summary>
public sealed class TextAsset : Asset
{
    public readonly string text;

    public TextAsset(string text, string name = "")
    {
        this.text = text;
        this.name = name;
    }

    public override string ToString() => text;
}
