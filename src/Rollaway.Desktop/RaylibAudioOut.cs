using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollaway.Engine;
using Rollaway.Engine.Audio;

namespace Rollaway.Desktop;

/// <summary>
/// Plays the engine's mix on the sound device: a 44100 Hz stereo float stream whose callback (on
/// the device's mixing thread) pulls samples from <see cref="AudioSystem.Render"/>. Without a device
/// the game runs silent and the audio system keeps its frame clock, so clips still end on time.
/// </summary>
public sealed class RaylibAudioOut : IDisposable
{
    const int BufferFrames = 1024; // ~23 ms per callback chunk: low latency, still cheap

    // The stream callback is a plain C function pointer, so the system it feeds lives in a static.
    static volatile AudioSystem? _feeding;
    static long _callbackFailures;

    readonly AudioSystem _audio;
    readonly bool _ownsDevice;
    AudioStream _stream;
    bool _disposed;

    RaylibAudioOut(AudioSystem audio, AudioStream stream, bool ownsDevice)
    {
        _audio = audio;
        _stream = stream;
        _ownsDevice = ownsDevice;
    }

    /// <summary>Opens the sound device and starts feeding it; null (after one warning) when there is no device.</summary>
    public static RaylibAudioOut? TryStart(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Device.IsHeadless) return null;
        if (_feeding != null)
        {
            Log.Warning("Audio output is already running; a second one is not started.");
            return null;
        }
        var audio = AudioSystem.Of(runtime);
        bool owns = false;
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                // Without a sound card ALSA prints a page of config errors; our one warning says it better.
                var quiet = AlsaQuiet.Begin();
                try { Raylib.InitAudioDevice(); }
                finally { if (quiet) AlsaQuiet.End(); }
                owns = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No audio device could be opened; the game runs silent.");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream((uint)AudioSystem.SampleRate, 32, (uint)AudioSystem.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                if (owns) Raylib.CloseAudioDevice();
                Log.Warning("The audio device refused a 44100 Hz stereo stream; the game runs silent.");
                return null;
            }
            var output = new RaylibAudioOut(audio, stream, owns);
            audio.Clock = AudioClock.Device; // the device now moves the voices
            _feeding = audio;
            unsafe { Raylib.SetAudioStreamCallback(stream, &Fill); }
            Raylib.PlayAudioStream(stream);
            Log.Info($"Audio output: {AudioSystem.SampleRate} Hz stereo");
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"No audio device could be opened ({e.GetType().Name}: {e.Message}); the game runs silent.");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * AudioSystem.Channels);
        var audio = _feeding;
        if (audio == null) { span.Clear(); return; }
        try { audio.Render(span); }
        catch
        {
            // Never let an exception unwind into the native mixer; the next frame reports it.
            span.Clear();
            Interlocked.Increment(ref _callbackFailures);
        }
    }

    /// <summary>Once per frame on the game thread: reports render failures from the audio thread.</summary>
    public void Update()
    {
        if (_disposed) return;
        var failures = Interlocked.Exchange(ref _callbackFailures, 0);
        if (failures > 0) Log.Error($"Audio render failed {failures} time(s); those buffers were silent.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream); // after this the callback is never called again
            if (_ownsDevice) Raylib.CloseAudioDevice();
        }
        finally
        {
            _feeding = null;
            _audio.Clock = AudioClock.Frame;
        }
    }
}

/// <summary>Mutes ALSA's own error printing while the device is probed (Linux only; harmless elsewhere).</summary>
static class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern unsafe int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // ALSA's handler is variadic; ignoring the extra arguments is safe on the Linux calling conventions.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    public static unsafe bool Begin()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { SetHandler(&Ignore); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static unsafe void End()
    {
        try { SetHandler(null); } // back to ALSA's default printer
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
