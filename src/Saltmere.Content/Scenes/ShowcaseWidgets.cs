/*
 * Builds the moving part of the showcase: a swinging axe, a spark fountain and a panel that
 * controls the axe. Build makes the axe first because the panel's button and slider, and the
 * ShowcaseStats debug panel, all need its Animator. A click sets the "Chop" trigger, the
 * controller blends into the chop clip, and that clip's event calls AxeHits, which throws chips
 * and plays the sound from ChopSound. BarPulse runs on its own and only moves the stamina bar.
 * Clips, triggers and events are tied together by name, so the strings must match on both sides.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.Audio;
using Saltmere.Engine.Particles;
using Saltmere.Engine.UI;

namespace Saltmere.Content.Scenes;

/// <summary>
/// The showcase's interface panel (a button, a slider, a filling bar, English and Russian text), a
/// swinging axe driven by an animator and bursts of particles: what the widgets, animators and
/// particle systems look like in the window.
/// </summary>
public static class ShowcaseWidgets
{
    public const string CanvasName = "Showcase UI";
    public const string ButtonName = "Chop button";
    public const string SliderName = "Speed slider";
    public const string BarName = "Stamina bar";
    public const string AxeName = "Swinging axe";
    public const string EnglishText = "Keep the fire burning until dawn.";
    public const string RussianText = "Поддерживай огонь до рассвета.";

    public static void Build(World world)
    {
        var axe = BuildAxe(world, new Vector3(-2.6f, 3.1f, 6.5f));
        BuildSparks(world, new Vector3(0f, 0.25f, 6f));
        BuildPanel(world, axe);
    }

    private static void BuildPanel(World world, Animator axe)
    {
        var canvas = UiBuilder.CreateCanvas(world, CanvasName);
        // Rows inside the panel have fixed positions, and the last one, the bar, ends at 258 + 26
        // = 284 of the 302 height. Another row needs a taller panel.
        var panel = UiBuilder.CreateImage(canvas.Transform, "Panel", new Color(0.08f, 0.1f, 0.13f, 0.82f), new Vector2(1, 0), new Vector2(400, 302), new Vector2(-20, 20));
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.m_Alpha = 0.95f);
        var p = panel.Transform;

        Line(p, "Title", "Camp / Лагерь", 26, 10, 34, new Color(1f, 0.86f, 0.55f));
        Line(p, "English", EnglishText, 18, 48, 24, Color.White);
        Line(p, "Russian", RussianText, 18, 74, 24, Color.White);

        var button = UiBuilder.CreateButton(p, ButtonName, "Chop · Рубить", new Vector2(0, 0), new Vector2(180, 44), new Vector2(16, 112));
        var counter = UiBuilder.CreateText(p, "Chops", "Chops: 0", 18, TextAnchor.MiddleLeft);
        counter.RectTransform.Place(Vector2.Zero, new Vector2(180, 44), new Vector2(210, 112));
        // The listener captures this local, so the count lives as long as the listener does. It
        // counts clicks on this button, not hits: a chop from the debug panel leaves it alone.
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            counter.Value = $"Chops: {clicks}";
            axe.SetTrigger("Chop");
        });

        Line(p, "Speed label", "Swing speed / Скорость", 16, 170, 22, new Color(0.8f, 0.85f, 0.9f));
        var slider = UiBuilder.CreateSlider(p, SliderName, Vector2.Zero, new Vector2(368, 22), new Vector2(16, 196), 0.25f, 2f, 1f);
        // Speed belongs to the whole animator, so the slider changes the chop as well as the sway.
        slider.OnValueChanged.AddListener(v => axe.Speed = v);

        Line(p, "Bar label", "Stamina / Выносливость", 16, 232, 22, new Color(0.8f, 0.85f, 0.9f));
        var bar = UiBuilder.CreateBar(p, BarName, new Color(0.35f, 0.8f, 0.4f), Vector2.Zero, new Vector2(368, 26), new Vector2(16, 258), 0.6f);
        bar.SceneObject.AddComponent<BarPulse>();
        canvas.SceneObject.AddComponent<ShowcaseStats>(s => s.m_Axe = axe);
    }

    /// <summary>
    /// Stretches the text across its parent with 16 pixels free on each side: a width delta of -32
    /// makes 368 in the 400-wide panel, the same as the slider and the bar.
    /// </summary>
    private static void Line(Transform parent, string name, string text, float size, float y, float height, Color color)
    {
        var t = UiBuilder.CreateText(parent, name, text, size, TextAnchor.MiddleLeft, color);
        t.RectTransform.AnchorMin = new Vector2(0, 0);
        t.RectTransform.AnchorMax = new Vector2(1, 0);
        t.RectTransform.Pivot = Vector2.Zero;
        t.RectTransform.SizeDelta = new Vector2(-32, height);
        t.RectTransform.AnchoredPosition = new Vector2(16, y);
    }

    /// <summary>An axe hanging from a pivot that swings back and forth; a "Chop" trigger gives one hard swing with a shower of chips.</summary>
    private static Animator BuildAxe(World world, Vector3 at)
    {
        var pivot = world.CreateObject(AxeName);
        pivot.Transform.Position = at;
        // The arm's origin is the pivot point, and the handle and head hang below it, so turning
        // the arm alone swings them both.
        var arm = world.CreateObject("Arm", pivot.Transform);
        Shape(world, arm.Transform, "Handle", MeshBuilder.Box(new Vector3(0.12f, 1.5f, 0.12f), "Handle"), new Color(0.5f, 0.33f, 0.18f), new Vector3(0, -0.75f, 0));
        var head = Shape(world, arm.Transform, "Head", MeshBuilder.Box(new Vector3(0.55f, 0.32f, 0.14f), "Axe head"), new Color(0.7f, 0.72f, 0.76f), new Vector3(0.18f, -1.45f, 0));

        var chips = world.CreateObject("Chips", head.Transform);
        var chipFx = chips.AddComponent<ParticleSystem>(ps =>
        {
            // With no rate, no loop and no play on awake, chips appear only when AxeHits calls
            // Emit.
            ps.m_PlayOnAwake = false; ps.m_Looping = false; ps.m_RateOverTime = 0f;
            ps.m_StartLifetime = new FloatRange(0.5f, 0.9f); ps.m_StartSpeed = new FloatRange(1.5f, 3.5f); ps.m_StartSize = new FloatRange(0.06f, 0.12f);
            ps.m_StartColor = new Color(0.85f, 0.65f, 0.4f); ps.m_GravityModifier = 1f; ps.m_Shape = ParticleShape.Sphere; ps.m_ShapeRadius = 0.1f;
            // World space leaves flying chips where they were thrown instead of dragging them
            // along with the head.
            ps.m_SimulationSpace = ParticleSimulationSpace.World; ps.m_MaxParticles = 200;
        });

        var sway = new AnimationClip("Sway", loop: true);
        // The curve ends at the angle it starts from, -32, so the loop has no jump. "Arm" must
        // match the name of the pivot's child.
        sway.SetRotation("Arm", null, null, Curve.Smooth((0f, -32f), (0.9f, 32f), (1.8f, -32f)));
        var chop = new AnimationClip("Chop");
        // Winds back to -80, strikes through to 70 and returns to -32, where the sway begins, so
        // the blend back is small.
        chop.SetRotation("Arm", null, null, Curve.Smooth((0f, -32f), (0.25f, -80f), (0.5f, 70f), (0.8f, -32f)));
        // Fires just before the swing's far end at 0.5 s. The name is that of AxeHits.On_Hit, so
        // renaming the method means changing this string too.
        chop.AddEvent(0.45f, "On_Hit");
        var controller = new AnimatorController("Axe").AddTrigger("Chop");
        var swayState = controller.AddState("Sway", sway);
        var chopState = controller.AddState("Chop", chop);
        // Starting from any state lets the trigger interrupt the sway wherever it is, with a 0.1 s
        // blend.
        controller.AddAnyStateTransition(chopState).When("Chop").Over(0.1f);
        // Exit time 1 is one full play of the clip, 0.8 s at normal speed, after which the sway
        // returns by itself.
        chopState.AddTransition(swayState).AfterExitTime(1f).Over(0.2f);

        var thud = head.AddComponent<AudioSource>(a => { a.m_SpatialBlend = 1f; a.m_MinDistance = 2f; a.m_MaxDistance = 40f; });
        pivot.AddComponent<AxeHits>(h => { h.m_Chips = chipFx; h.m_Source = thud; h.m_ChopSound = ChopSound(); });
        return pivot.AddComponent<Animator>(a => a.m_Controller = controller);
    }

    /// <summary>Sparks rising from the lamp in regular bursts.</summary>
    private static void BuildSparks(World world, Vector3 at)
    {
        var o = world.CreateObject("Sparks");
        o.Transform.Position = at;
        // Tips the emitter's forward axis upwards, so the cone of sparks opens towards the sky.
        o.Transform.Rotation = MathX.Euler(-90f, 0f, 0f);
        o.AddComponent<ParticleSystem>(ps =>
        {
            // Each 0.8 s loop gives a burst of 25 and about 10 more from the rate. With lifetimes
            // up to 1.6 s fewer than 100 live at once, well under the limit of 300.
            ps.m_Duration = 0.8f; ps.m_Looping = true; ps.m_RateOverTime = 12f;
            ps.m_Bursts.Add(new ParticleBurst(0f, 25));
            ps.m_StartLifetime = new FloatRange(0.8f, 1.6f); ps.m_StartSpeed = new FloatRange(1.2f, 2.6f); ps.m_StartSize = new FloatRange(0.08f, 0.2f);
            ps.m_StartColor = new Color(1f, 0.75f, 0.3f); ps.m_StartColorAlt = new Color(1f, 0.4f, 0.1f);
            ps.m_GravityModifier = -0.1f; ps.m_ShapeAngle = 20f; ps.m_ShapeRadius = 0.15f;
            ps.m_SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
            ps.m_ColorOverLifetime = Gradient.Of((0f, Color.White), (0.7f, new Color(1f, 0.8f, 0.6f, 0.8f)), (1f, new Color(0.4f, 0.4f, 0.4f, 0f)));
            ps.m_SimulationSpace = ParticleSimulationSpace.World; ps.m_MaxParticles = 300;
        });
    }

    /// <summary>A short knock of noise with a falling tone: no recording is shipped for it.</summary>
    public static AudioClip ChopSound()
    {
        return AudioClip.Generate("Chop", 0.25f, t =>
        {
            // Falls to about 0.11 after 0.1 s and 0.004 at the end, so the clip stops without a
            // click.
            float decay = MathF.Exp(-t * 22f);
            // The weights 0.55 and 0.45 add up to 1, which keeps the sample within -1 to 1. The
            // phase is 180t - 300t², so the pitch heard is its slope, 180 - 600t: from 180 Hz down
            // to 30 Hz at 0.25 s.
            return decay * (0.55f * Noise((int)(t * 22050f)) + 0.45f * MathF.Sin(MathF.Tau * (180f - 300f * t) * t));
        });

        // Integer hash noise, the same every run.
        static float Noise(int i)
        {
            uint h = (uint)i * 2654435761u;
            h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
            // Scales the low 16 bits to -1 to 1: 0 gives -1 and 65535 gives 1.
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }

    private static SceneObject Shape(World world, Transform parent, string name, Mesh mesh, Color color, Vector3 local)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = new Material(name, color); });
        return o;
    }
}

/// <summary>Animation-event receiver of the showcase axe: a hit throws chips and knocks.</summary>
public sealed class AxeHits : Component
{
    public ParticleSystem? m_Chips;
    public AudioSource? m_Source;
    public AudioClip? m_ChopSound;
    public int Hits { get; private set; }

    public void On_Hit()
    {
        // Counts each event, even when no particles or sound source are set.
        Hits++;
        m_Chips?.Emit(40);
        m_Source?.PlayOneShot(m_ChopSound);
    }
}

/// <summary>Fills and drains a bar slowly so the showcase shows the fill amount moving.</summary>
public sealed class BarPulse : Component
{
    protected override void OnUpdate()
    {
        // The fill swings between 0.15 and 0.95 about every 7.9 s, replacing the value the bar was
        // created with. An object without an Image is left alone.
        if (GetComponent<Image>() is { } img) img.FillAmount = 0.55f + 0.4f * MathF.Sin((float)World.Time.Time * 0.8f);
    }
}

/// <summary>The showcase's debug panel (shown with the window's debug key): a few live values and a button.</summary>
public sealed class ShowcaseStats : Component
{
    public Animator? m_Axe;

    protected override void OnUpdate()
    {
        var gui = UiSystem.Of(World).DebugGui;
        // The panel is described anew on each update, so while the debug view is hidden there is
        // nothing to do.
        if (!gui.Visible) return;
        gui.BeginPanel("Showcase", new Vector2(20, 110));
        gui.Value("Frame", World.Time.FrameCount);
        // An axe that is unset or destroyed drops only its own rows; EndPanel stays outside so the
        // panel is still closed.
        if (m_Axe.IsAlive())
        {
            var state = m_Axe.GetCurrentStateInfo();
            // The remainder shows the position within the current pass of a looping clip: 3.25
            // reads 0.25.
            gui.Value("Axe", $"{state.Name} {state.NormalizedTime % 1f:0.00}");
            if (gui.Button("Chop")) m_Axe.SetTrigger("Chop");
        }
        gui.EndPanel();
    }
}
