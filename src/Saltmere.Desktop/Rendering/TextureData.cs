using EngineTexture = Saltmere.Engine.Texture2D;

namespace Saltmere.Desktop.Rendering;

/// <summary>What the world and the interface both need to put an engine texture on the GPU.</summary>
public static class TextureData
{
    /// <summary>The texture's file beside the executable, when it names one that exists.</summary>
    public static string? ExistingFile(EngineTexture t)
    {
        if (t.FilePath == null) return null;
        var path = Path.Combine(AppContext.BaseDirectory, t.FilePath);
        return File.Exists(path) ? path : null;
    }

    /// <summary>The pixels as 8-bit RGBA rows, top row first; pixels the texture lacks stay transparent black.</summary>
    public static byte[] Rgba8(EngineTexture t)
    {
        var bytes = new byte[t.Width * t.Height * 4];
        int n = Math.Min(t.Pixels.Length, t.Width * t.Height);
        for (int i = 0; i < n; i++)
        {
            var c = t.Pixels[i];
            bytes[i * 4] = c.R8; bytes[i * 4 + 1] = c.G8; bytes[i * 4 + 2] = c.B8; bytes[i * 4 + 3] = c.A8;
        }
        return bytes;
    }
}
