/*
 * Checks that texture colours become RGBA bytes and that a missing image file gives null.
 */
using Saltmere.Desktop.Rendering;
using Saltmere.Engine;

namespace Saltmere.Desktop.Tests;

public class TextureDataTests
{
    [Fact]
    public void Pixels_become_rgba_rows_and_missing_ones_stay_transparent()
    {
        var tex = new Texture2D("t", 3, 1, new[] { new Color(1f, 0f, 0f), new Color(0f, 0f, 1f, 0.5f) });
        var bytes = TextureData.Rgba8(tex);
        // Alpha 0.5 × 255 = 127.5 becomes 128; the third pixel has no colour, hence four zeros.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128, 0, 0, 0, 0 }, bytes);
        Assert.Null(TextureData.ExistingFile(tex));
        Assert.Null(TextureData.ExistingFile(new Texture2D("f", 1, 1) { FilePath = "Nowhere/none.png" }));
    }
}
