using System.Runtime.InteropServices;
using Raylib_cs;
using Redline.Platform.Audio;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Desktop;

/// <summary>The sound device: the engine's software mix streamed through raylib. With no device the game runs silent.</summary>
internal sealed unsafe class AudioDevice : IAudioOutput
{
    private const int SampleRate = 44100;
    private const int BufferFrames = 2048; // ~46 ms per half of raylib's double buffer
    private readonly SoftwareMixer _mixer = new();
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;

    public bool IsOpen { get; private set; }

    private Task? _openWhen;
    private Action<bool>? _opened;

    /// <summary>
    /// Opens the device at the first frame after <paramref name="ready"/> has ended (the clips the game
    /// plays first being made), so no frame waits on them; <paramref name="opened"/> hears whether it opened.
    /// Until then the game is pumped as silent, and the mixer keeps each source's place.
    /// </summary>
    public void OpenWhen(Task ready, Action<bool> opened)
    {
        _openWhen = ready;
        _opened = opened;
    }

    public bool Open()
    {
        QuietAlsa();
        try
        {
            Raylib.InitAudioDevice();
            IsOpen = Raylib.IsAudioDeviceReady();
            if (!IsOpen) return false;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream)) { Raylib.CloseAudioDevice(); IsOpen = false; return false; }
            Raylib.PlayAudioStream(_stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            IsOpen = false;
        }
        return IsOpen;
    }

    /// <summary>Refills whichever halves of the stream the device has played since the last frame.</summary>
    public void Pump(Engine engine)
    {
        if (!IsOpen)
        {
            if (_openWhen is { IsCompleted: true })
            {
                _openWhen = null;
                _opened?.Invoke(Open());
            }
            return;
        }
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            int frames = _mixer.Render(engine, _buffer, SampleRate);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, frames);
        }
    }

    public void Close()
    {
        if (!IsOpen) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        IsOpen = false;
    }

    // ALSA prints a dozen lines to stderr when the machine has no sound card; the game says it in one.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
                ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint fmt) { }
}
