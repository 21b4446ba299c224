using System.Runtime.InteropServices;
using Raylib_cs;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not pass through, reached through the function pointers raylib's own
/// loader filled in. Each returns false where the library does not expose them; callers then make do.
/// </summary>
internal sealed unsafe class GlCalls
{
    private const uint Texture2D = 0x0DE1;
    private readonly delegate* unmanaged<uint, uint, void> _bindTexture;
    private readonly delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private readonly delegate* unmanaged<void> _flush;

    /// <summary>Looks the calls up; the window's GL context must exist.</summary>
    public GlCalls()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, "glad_glBindTexture", out var bind)
            && NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var param))
        {
            _bindTexture = (delegate* unmanaged<uint, uint, void>)*(nint*)bind;
            _texParameteri = (delegate* unmanaged<uint, uint, int, void>)*(nint*)param;
            if (NativeLibrary.TryGetExport(lib, "glad_glFlush", out var flush)) _flush = (delegate* unmanaged<void>)*(nint*)flush;
        }
    }

    /// <summary>Sets an integer parameter of a 2D texture, any parameter (raylib's own call takes only filters and wrapping).</summary>
    public bool TexParameter(uint texture, int name, int value)
    {
        if (!Available) return false;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, (uint)name, value);
        _bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>Hands what was sent so far to the driver to draw, without waiting for it.</summary>
    public void Flush()
    {
        if (_flush != null) _flush();
    }

    public bool Available => _bindTexture != null && _texParameteri != null;
}
