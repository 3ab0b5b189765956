using System.Diagnostics;
using Engine;
using Raylib = Raylib_cs.Raylib;
using AudioStream = Raylib_cs.AudioStream;

namespace Desktop.Audio;

/// <summary>Opens the sound device for a world, or keeps the null backend when there is none.</summary>
internal static class DesktopAudio
{
    public const string NoDeviceWarning = "No audio device could be opened; the game runs without sound.";

    /// <summary>
    /// Opens the device (raylib's InitAudioDevice, then IsAudioDeviceReady, unless <paramref name="openDevice"/>
    /// is given) and gives the world a device backend; without a device the null backend stays, with one warning.
    /// </summary>
    public static IAudioBackend Install(World world, Func<bool>? openDevice = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var audio = AudioSystem.Of(world);
        bool ready;
        try
        {
            ready = (openDevice ?? OpenDevice)();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            ready = false;
        }
        if (!ready)
        {
            world.Log.Warning(NoDeviceWarning);
            if (audio.Backend is not NullAudioBackend) audio.Backend = new NullAudioBackend();
            return audio.Backend;
        }
        var backend = new RaylibAudioBackend(world.Log);
        audio.Backend = backend;
        return backend;
    }

    private static bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }
}

/// <summary>
/// The sound device: one raylib stream of 48 000 Hz, 32-bit float stereo, with sub-buffers of 2048 frames. After
/// each frame's render, while the stream reports a processed sub-buffer, the mixer renders exactly 2048 frames into
/// a reused buffer and the stream takes them. A refill that comes more than a whole buffer's time after the last
/// one counts as an underrun; the count is logged at most once a minute. Disposing closes the device.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int FramesPerBuffer = 2048;
    private const double BufferSeconds = FramesPerBuffer / (double)AudioClip.SampleRate;
    private const double ReportInterval = 60.0;

    private readonly Logger log;
    private readonly float[] block = new float[FramesPerBuffer * 2];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private AudioStream stream;
    private double lastRefill = double.NaN;
    private double lastReport;
    private int underrunsSinceReport;
    private bool disposed;

    public RaylibAudioBackend(Logger log)
    {
        this.log = log;
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        stream = Raylib.LoadAudioStream(AudioClip.SampleRate, 32, 2);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Underruns since the device opened.</summary>
    public int Underruns { get; private set; }

    public void AfterRender(World world, AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (disposed) return;
        // The stream holds two sub-buffers; more than two refills in one frame would mean a stuck report.
        for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(stream); n++)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (!double.IsNaN(lastRefill) && now - lastRefill > BufferSeconds)
            {
                Underruns++;
                underrunsSinceReport++;
            }
            lastRefill = now;
            mixer.Render(block, FramesPerBuffer);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, FramesPerBuffer);
        }
        double t = clock.Elapsed.TotalSeconds;
        if (underrunsSinceReport > 0 && t - lastReport >= ReportInterval)
        {
            log.Warning("Sound fell behind {0} times in the last minute; it may stutter.", underrunsSinceReport);
            underrunsSinceReport = 0;
            lastReport = t;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
