using Raylib_cs;
using Updraft.Engine;

namespace Updraft.Engine.Raylib;

/// <summary>
/// Plays the engine's mix through the sound card: the managed <see cref="AudioRenderer"/> fills one
/// raylib audio stream (stereo float) from the main thread after every frame; streamed music reaches it
/// from the stream worker's rings, so the device never holds more than its two 1024-frame buffers.
/// Without a usable device it logs one warning and stays silent; the sources play on all the same.
/// </summary>
[RaylibModule(200)]
public sealed class AudioOutput : IRaylibModule
{
    public const int SampleRate = 44100;
    /// <summary>Frames per stream buffer (raylib keeps two): about 23 ms each.</summary>
    public const int BufferFrames = 1024;

    float[] _buffer = Array.Empty<float>();
    AudioStream _stream;
    bool _ownsDevice;

    public AudioRenderer? Renderer { get; private set; }
    /// <summary>A device is open and the stream is playing.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>Sample frames handed to the device so far.</summary>
    public long FramesWritten { get; private set; }
    /// <summary>Largest absolute sample written so far.</summary>
    public float Peak { get; private set; }

    public void Init(RaylibHost host)
    {
        var system = host.Runtime.GetSystem<AudioSystem>();
        if (system is null) return;
        Renderer = new AudioRenderer(system, SampleRate, BufferFrames);
        _buffer = new float[BufferFrames * 2];
        try
        {
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                // without a device the audio libraries explain themselves at length; our one warning
                // below is enough
                AlsaQuiet.Apply();
                Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
                Raylib_cs.Raylib.InitAudioDevice();
                Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
                _ownsDevice = true;
            }
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No audio device could be opened; the game runs without sound");
                return;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib_cs.Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
            {
                Log.Warning("The audio stream could not be created; the game runs without sound");
                return;
            }
            Raylib_cs.Raylib.PlayAudioStream(_stream);
            IsOpen = true;
            Log.Info($"Audio output open: {SampleRate} Hz stereo, {BufferFrames}-frame buffers");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("No audio device could be opened; the game runs without sound (" + e.Message + ")");
        }
    }

    public unsafe void AfterStep()
    {
        if (!IsOpen || Renderer is null) return;
        // refill every buffer the device has finished with (two at most)
        for (int i = 0; i < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            Renderer.Render(_buffer, BufferFrames);
            float peak = Peak;
            foreach (var v in _buffer) peak = MathF.Max(peak, MathF.Abs(v));
            Peak = peak;
            fixed (float* p = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            FramesWritten += BufferFrames;
        }
    }

    public void Draw2D() { }

    public void Shutdown()
    {
        if (IsOpen)
        {
            Log.Info(FormattableString.Invariant($"Audio output closed after {FramesWritten} frames (peak {Peak:F3}), {Renderer?.StreamUnderruns ?? 0} blocks short of streamed music"));
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            IsOpen = false;
        }
        Renderer?.Dispose();
        if (_ownsDevice && Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
        _ownsDevice = false;
    }
}
