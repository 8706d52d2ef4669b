using System.Diagnostics;

namespace Updraft.Tests.Shared;

/// <summary>
/// Puts something other than a plain file at a path the game uses, the way another program or a
/// curious player might: the odd kinds the data-folder tests of every project run through.
/// </summary>
static class OddFiles
{
    public const string Pipe = "pipe";
    public const string DeviceLink = "link to an endless device";
    public const string Directory = "directory";
    public const string FullDirectory = "directory with a file in it";
    public const string Huge = "huge file";
    public const string LinkOutside = "link to a file outside";

    /// <summary>Larger than any file the game reads (sparse, so it costs no disk).</summary>
    public const long HugeBytes = 64L << 20;

    /// <summary>Replaces whatever is at the path with the odd kind; <paramref name="outside"/> is where a link to a file outside points.</summary>
    public static void Make(string kind, string path, string? outside = null)
    {
        if (System.IO.Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) System.IO.Directory.Delete(path, recursive: true);
        else if (Path.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
        switch (kind)
        {
            case Pipe:
                using (var mk = Process.Start("mkfifo", path)!) mk.WaitForExit();
                break;
            case DeviceLink:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Directory:
                System.IO.Directory.CreateDirectory(path);
                break;
            case FullDirectory:
                System.IO.Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "kept"), "kept");
                break;
            case Huge:
                using (var fs = File.Create(path)) fs.SetLength(HugeBytes);
                break;
            case LinkOutside:
                File.CreateSymbolicLink(path, outside ?? throw new ArgumentNullException(nameof(outside)));
                break;
            default:
                throw new ArgumentException("no odd kind " + kind, nameof(kind));
        }
    }

    /// <summary>A file of the player's outside the data folder, with a time of its own: what must never change.</summary>
    public sealed record Outside(string Path, byte[] Bytes, DateTime Written)
    {
        public static Outside Make(string path, string text)
        {
            File.WriteAllText(path, text);
            var written = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(path, written);
            return new Outside(path, File.ReadAllBytes(path), written);
        }

        public bool Unchanged => File.ReadAllBytes(Path).AsSpan().SequenceEqual(Bytes) && File.GetLastWriteTimeUtc(Path) == Written;
    }
}
