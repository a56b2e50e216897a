using System.Runtime.InteropServices;
using MechMorph.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MechMorph.Engine.Raylib;

/// <summary>
/// Plays the sources through one raylib audio stream: each frame it refills the stream's free buffers from the
/// mixer. Without a device (tests) it mixes one frame's worth of samples per sync into a scratch buffer, so the
/// mixer's view of the sources can be checked against the silent backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int BufferFrames = 2048;
    private readonly AudioMixer _mixer = new();
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly bool _device;
    private AudioStream _stream;
    private bool _closed;

    private RaylibAudioBackend(bool device)
    {
        _device = device;
        if (!device) return;
        SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = LoadAudioStream(AudioMixer.OutputRate, 32, 2);
        PlayAudioStream(_stream);
    }

    public const string NoDeviceWarning = "No audio device could be opened; sound is off for this run.";

    /// <summary>Opens the default sound device; when none opens it logs one warning and returns null.</summary>
    public static RaylibAudioBackend? TryOpen(EngineLog log)
    {
        var backend = TryOpen();
        if (backend is null) log.Warning(NoDeviceWarning);
        return backend;
    }

    /// <summary>
    /// Opens the default sound device, or returns null when none opens. The sound module keeps no state with the
    /// window, so this may run on a worker while the window opens; the backend is then used from the window's thread.
    /// </summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Probe quietly: without a device the sound library and ALSA print dozens of lines; the game's one warning says it.
        QuietAlsa.Install();
        SetTraceLogLevel(TraceLogLevel.None);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        return IsAudioDeviceReady() ? new RaylibAudioBackend(true) : null;
    }

    /// <summary>A backend with no device that mixes 1/60 s per sync (for checks against the silent backend).</summary>
    internal static RaylibAudioBackend Offline() => new(false);

    internal (bool Playing, double Time, int Voices) Mirror(AudioSource s) => _mixer.Mirror(s);

    public void Sync(IReadOnlyList<AudioSource> sources, float masterVolume)
    {
        if (_closed) return;
        if (!_device)
        {
            _mixer.Mix(sources, masterVolume, _buffer.AsSpan(0, AudioMixer.OutputRate / 60 * 2));
            return;
        }
        while (IsAudioStreamProcessed(_stream))
        {
            _mixer.Mix(sources, masterVolume, _buffer);
            fixed (float* p = _buffer) UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Shutdown() => Close();

    internal void Close()
    {
        if (_closed) return;
        _closed = true;
        if (!_device) return;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}

/// <summary>Sends ALSA's own error messages (printed straight to stderr) nowhere.</summary>
internal static unsafe class QuietAlsa
{
    private static bool _installed;

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
            _installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The handler is variadic in C; the fixed arguments come first and the rest is never read.
    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
