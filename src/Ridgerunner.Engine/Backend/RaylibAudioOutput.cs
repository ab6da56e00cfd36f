using Raylib_cs;
using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// Plays the engine's mix on the sound device through one Raylib audio stream (float stereo, 44.1 kHz),
/// fed by polling once per frame: whenever one of the stream's two buffers has been played, the next
/// block is mixed and queued. Each buffer holds 3072 frames (about 70 ms), so frame rates down to about
/// 20 fps never let the device run dry. Without a sound device the engine stays headless and silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int BufferFrames = 3072;

    [KeptAcrossResets("the audio device, opened once per process")]
    private static RaylibAudioOutput? installed;
    private readonly AudioStream stream;
    private readonly float[] block = new float[BufferFrames * 2];

    private RaylibAudioOutput(AudioStream stream) { this.stream = stream; }

    /// <summary>
    /// Opens the sound device and routes the mix to it. Call once at start-up, after the window is open.
    /// Answers false (with one log line) when there is no usable device.
    /// </summary>
    public static bool Install()
    {
        if (installed is not null) return true;
        try
        {
            if (!Raylib.IsAudioDeviceReady()) NativeAudioLog.Quietly(Raylib.InitAudioDevice);
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No sound device: the game runs silent");
                return false;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(AudioEngine.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("Sound device: the audio stream could not be opened; the game runs silent");
                return false;
            }
            installed = new RaylibAudioOutput(stream);
            installed.Pump();
            Raylib.PlayAudioStream(stream);
            AudioEngine.Output = installed;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Sound device could not be opened ({e.Message}); the game runs silent");
            return false;
        }
    }

    /// <summary>Stops the stream and closes the device (at shutdown, before the window closes).</summary>
    public static void Shutdown()
    {
        if (installed is null) return;
        if (ReferenceEquals(AudioEngine.Output, installed)) AudioEngine.Output = null;
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.StopAudioStream(installed.stream);
            Raylib.UnloadAudioStream(installed.stream);
            Raylib.CloseAudioDevice();
        }
        installed = null;
    }

    public void Pump()
    {
        if (!Raylib.IsAudioDeviceReady()) return;
        // At most both buffers per frame: after a long stall, refill what ran dry and carry on.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            AudioEngine.Mix(block, BufferFrames);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }
}
