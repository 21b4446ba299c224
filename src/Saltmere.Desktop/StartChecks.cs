namespace Saltmere.Desktop;

/// <summary>What must hold before the window opens, each answered by one clear line instead of a crash.</summary>
public static class StartChecks
{
    /// <summary>The size the window opens at, hidden, before it learns the screen's size.</summary>
    public const int FirstWidth = 640;
    public const int FirstHeight = 360;

    /// <summary>
    /// Why no window can open on this desktop, or null. The window library crashes the process when it
    /// finds no X display, so on Linux and the BSDs the display is asked first.
    /// </summary>
    public static string? NoDisplay()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return NoDisplay(display, display is { Length: > 0 } ? CanOpenXDisplay() : null);
    }

    /// <summary>The line for a missing <paramref name="display"/> or one that refused the connection (<paramref name="opens"/> false); null when it opens or can't be asked.</summary>
    public static string? NoDisplay(string? display, bool? opens)
    {
        if (string.IsNullOrEmpty(display))
            return "No display: DISPLAY is not set, so the window can't open. Start the game from a desktop session (or a virtual X display).";
        if (opens == false)
            return $"No display: the X display '{display}' (DISPLAY) can't be opened, so the window can't open. Check that it is running and that this user may use it.";
        return null;
    }

    /// <summary>Whether libX11 connects to the display DISPLAY names; null when the library isn't there to ask.</summary>
    private static unsafe bool? CanOpenXDisplay()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally { System.Runtime.InteropServices.NativeLibrary.Free(lib); }
    }

    /// <summary>The requested size, clamped to the screen when it is larger; a screen of unknown size (0) clamps nothing.</summary>
    public static (int Width, int Height, bool Clamped) FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        int w = screenWidth > 0 ? Math.Min(width, screenWidth) : width;
        int h = screenHeight > 0 ? Math.Min(height, screenHeight) : height;
        return (w, h, w != width || h != height);
    }

    /// <summary>Why the folder can't hold the game's files (it can't be made, or a file in it can't be written), or null.</summary>
    public static string? DataFolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}
