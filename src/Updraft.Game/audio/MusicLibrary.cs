namespace Updraft.Game;

/// <summary>
/// The rendered music tracks, made on demand on a worker thread (a track takes about a second and
/// some 35 MB), so start-up renders none of them and a session holds only the few it played
/// lately. Rendering is a pure function, so the same track from any thread is the same samples.
/// </summary>
public static class MusicLibrary
{
    /// <summary>Tracks kept after they were asked for; older ones are dropped (and rendered again if asked for).</summary>
    public const int KEPT = 2;

    static readonly object Gate = new();
    static readonly List<(string id, Task<float[]> task)> Tracks = new();

    /// <summary>Starts rendering a track unless it is rendered or under way; the task gives its interleaved stereo.</summary>
    public static Task<float[]> Request(string id)
    {
        lock (Gate)
        {
            for (int i = 0; i < Tracks.Count; i++)
            {
                if (Tracks[i].id != id) continue;
                var found = Tracks[i];
                Tracks.RemoveAt(i);
                Tracks.Add(found); // most recent last
                return found.task;
            }
            _ = MusicComposer.StyleOf(id); // an unknown id fails here, on the caller's thread
            var task = Task.Run(() => MusicComposer.Render(id));
            Tracks.Add((id, task));
            while (Tracks.Count > KEPT) Tracks.RemoveAt(0);
            return task;
        }
    }

    /// <summary>The track's samples, waiting for its render if needed.</summary>
    public static float[] Get(string id) => Request(id).GetAwaiter().GetResult();
}
