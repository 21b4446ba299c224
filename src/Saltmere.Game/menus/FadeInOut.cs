using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// The full-screen fader of every menu scene: it darkens the view before a scene change and clears it
/// after. Its state is shared by the scene's scripts (they write it directly); it lives on the world,
/// so a new scene's fader starts from black again.
/// </summary>
[ExecutionOrder(1000)]
public sealed class FadeInOut : Component
{
    /// <summary>The fade shared by every script of the world.</summary>
    public sealed class Shared
    {
        public float fadeSpeed = 0.3f;
        /// <summary>0 clear, 1 black.</summary>
        public float alpha = 1f;
        /// <summary>-1 makes the screen clearer, 1 darker.</summary>
        public int fadeDir = -1;

        /// <summary>The speed the menu scripts fade at.</summary>
        public const float ScriptSpeed = 0.5f;

        public void FadeOut() { fadeDir = 1; fadeSpeed = ScriptSpeed; }
        public void FadeIn() { fadeDir = -1; fadeSpeed = ScriptSpeed; }
    }

    /// <summary>The sheet drawn over the screen (black by default).</summary>
    public Image? fadeOutTexture;
    /// <summary>Where the sheet sits among the canvases: above everything.</summary>
    public int drawDepth = -1000;

    public static Shared Of(World world) => world.Services.GetOrAdd(static _ => new Shared());

    // The scenes' scripts know the fader by these two names.
#pragma warning disable IDE1006
    public void fadeIn() => Of(World).fadeDir = -1;

    public void fadeOut() => Of(World).fadeDir = 1;
#pragma warning restore IDE1006

    protected override void OnFirstFrame()
    {
        var s = Of(World);
        s.alpha = 1f;
        s.fadeDir = -1;
        Draw(s);
    }

    // After every script of the frame, so a fade asked for in this frame shows in it.
    protected override void OnLateUpdate()
    {
        var s = Of(World);
        s.alpha = Math.Clamp(s.alpha + s.fadeDir * s.fadeSpeed * TimeController.deltaTime, 0f, 1f);
        Draw(s);
    }

    private void Draw(Shared s)
    {
        if (fadeOutTexture.IsAlive()) fadeOutTexture.Color = fadeOutTexture.Color.WithAlpha(s.alpha);
    }
}
