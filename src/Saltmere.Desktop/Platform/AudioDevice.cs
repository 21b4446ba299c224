using Raylib_cs;
using Saltmere.Engine;

namespace Saltmere.Desktop.Platform;

/// <summary>
/// raylib's audio device, opened once. Machines without sound (CI, Xvfb) run silent after one warning;
/// anything that plays sound asks <see cref="Available"/> first.
/// </summary>
public static class AudioDevice
{
    public const string NoDeviceWarning = "No audio device could be opened; the game runs silent";

    public static bool Available { get; private set; }

    public static void Open(Log log)
    {
        if (Available) return;
        try
        {
            Raylib.InitAudioDevice();
            Available = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Available = false;
        }
        if (!Available) log.Warning(NoDeviceWarning);
    }

    public static void Close()
    {
        if (!Available) return;
        Raylib.CloseAudioDevice();
        Available = false;
    }
}
