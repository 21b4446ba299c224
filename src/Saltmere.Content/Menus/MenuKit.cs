using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.UI;
using Saltmere.Game;
using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Content.Menus;

/// <summary>
/// What every menu screen is made of: a calm sea under an evening sky behind, a canvas, the shared
/// fader over everything, a click, and widgets whose texts come from "localization/menus".
/// </summary>
public sealed class MenuKit
{
    public static readonly Color Accent = new(1f, 0.86f, 0.55f);
    public static readonly Color Ink = new(0.93f, 0.92f, 0.88f);
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.1f, 0.78f);
    /// <summary>In the game the panels stand over the HUD and the prompt, which read through a see-through one.</summary>
    public static readonly Color InGamePanelColor = new(0.06f, 0.08f, 0.1f, 0.96f);
    public static readonly Color ButtonColor = new(0.16f, 0.22f, 0.27f, 0.95f);
    public static readonly Color DisabledColor = new(0.14f, 0.15f, 0.16f, 0.8f);

    private MenuKit(World world, Canvas canvas, TextAsset? texts, AudioSource click, AudioClip clip, Camera? camera)
    {
        World = world; Canvas = canvas; Texts = texts; ClickSource = click; ClickClip = clip; Camera = camera;
    }

    public World World { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;
    public TextAsset? Texts { get; }
    public AudioSource ClickSource { get; }
    public AudioClip ClickClip { get; }
    /// <summary>The menu's camera; none in the game.</summary>
    public Camera? Camera { get; }

    /// <summary>The backdrop, the canvas and the fader of a menu screen; the cursor is free on every one.</summary>
    /// <summary>
    /// The backdrop, the canvas and the fader of a menu screen; the cursor is free on every one. In the
    /// game (<paramref name="inGame"/>) only the canvas and the click: the island is the backdrop.
    /// </summary>
    public static MenuKit Begin(World world, string canvasName, bool backdrop = true, bool inGame = false)
    {
        var texts = ContentData.Catalog(world).File("localization/menus");
        var canvas = UiBuilder.CreateCanvas(world, canvasName, sortOrder: 10);
        var sound = world.CreateObject("Menu Sound").AddComponent<AudioSource>(s => s.m_SpatialBlend = 0f);
        var clip = AudioClip.Generate("Click", 0.05f, t => MathF.Sin(t * 2f * MathF.PI * 1800f) * MathF.Exp(-t * 90f) * 0.6f);
        if (inGame) return new MenuKit(world, canvas, texts, sound, clip, null);

        world.Input.CursorLocked = false;
        world.Input.CursorVisible = true;
        AudioSystem.Of(world).MasterVolume = 1f;
        var camera = Backdrop(world, backdrop);
        var fader = UiBuilder.CreateCanvas(world, "Fader", sortOrder: 1000);
        var sheet = UiBuilder.CreateStretched(fader.Transform, "Sheet").SceneObject.AddComponent<Image>(i => { i.m_Color = Color.Black; i.m_RaycastTarget = false; });
        fader.SceneObject.AddComponent<FadeInOut>(f => f.fadeOutTexture = sheet);
        world.CreateObject("Settings").AddComponent<PlayerSettingsApplier>();
        // The settings page shows and changes the player's keys.
        Player.PlayerFactory.EnsureInputManager(world);
        return new MenuKit(world, canvas, texts, sound, clip, camera);
    }

    private static Camera Backdrop(World world, bool scene)
    {
        var r = world.Render;
        r.SkyTopColor = new Color(0.1f, 0.16f, 0.3f);
        r.SkyHorizonColor = new Color(0.95f, 0.62f, 0.42f);
        r.AmbientColor = new Color(0.45f, 0.4f, 0.42f);
        r.FogEnabled = true;
        r.FogColor = new Color(0.8f, 0.55f, 0.45f);
        r.FogDensity = 0.004f;
        var cam = world.CreateObject("Menu Camera");
        cam.Tag = TagNames.MainCamera;
        cam.Transform.Position = new Vector3(0f, 3f, 0f);
        cam.Transform.Rotation = MathX.Euler(-4f, 0f, 0f);
        var camera = cam.AddComponent<Camera>(c => { c.m_FieldOfView = 55f; c.m_FarClip = 2000f; });
        if (!scene) return camera;
        var sun = world.CreateObject("Sun");
        // High enough to stand clear above the menus' panels, which showed its disc through them as a grey dot.
        sun.Transform.Rotation = MathX.Euler(14.5f, 180f, 0f);
        r.Sun = sun.AddComponent<Light>(l => { l.m_Type = LightType.Directional; l.m_Color = new Color(1f, 0.7f, 0.5f); l.m_Intensity = 0.9f; });
        var sea = world.CreateObject("Sea");
        sea.AddComponent<MeshRenderer>(m =>
        {
            m.m_Mesh = MeshBuilder.Plane(4000f, 4000f, 8, "Menu Sea");
            m.m_Material = new Material("Menu Sea", new Color(0.16f, 0.3f, 0.4f)) { Smoothness = 0.85f };
            m.m_CastShadows = false;
        });
        // A far island against the evening sky.
        var island = world.CreateObject("Far Island");
        island.Transform.Position = new Vector3(60f, -14f, 420f);
        island.Transform.LocalScale = new Vector3(150f, 28f, 70f);
        island.AddComponent<MeshRenderer>(m => { m.m_Mesh = MeshBuilder.Sphere(1f, 24, 12, "Far Island"); m.m_Material = new Material("Far Island", new Color(0.22f, 0.24f, 0.2f)); });
        return camera;
    }

    public LocalizedStringReference Ref(string key) => new(Texts, key);

    /// <summary>The text of <paramref name="key"/> in the player's language, or the key where the file lacks it.</summary>
    public string Say(string key) => Texts == null ? key : Ref(key).String[LanguageHelper.Of(World)];

    public Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var img = UiBuilder.CreateImage(parent, name, Camera == null ? InGamePanelColor : PanelColor, anchor, size, offset);
        img.m_RaycastTarget = false;
        return img;
    }

    /// <summary>A text that reads <paramref name="key"/> again whenever it is shown or the language changes.</summary>
    public Text Label(Transform parent, string name, string key, float size, Vector2 anchor, Vector2 box, Vector2 offset, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = UiBuilder.CreateRect(parent, name, anchor, box, offset);
        var text = UiBuilder.CreateText(rt.Transform, "Text", Say(key), size, align, color ?? Ink);
        text.SceneObject.AddComponent<TextLocalizator>(l => l.m_Reference = Ref(key));
        return text;
    }

    /// <summary>A plain text that is not localised (a title, a key name).</summary>
    public Text Plain(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 offset, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = UiBuilder.CreateRect(parent, name, anchor, box, offset);
        return UiBuilder.CreateText(rt.Transform, "Text", text, size, align, color ?? Ink);
    }

    /// <summary>A button with a localised label and the script <typeparamref name="T"/>, which clicks with the menu's sound.</summary>
    public T Button<T>(Transform parent, string key, Vector2 anchor, Vector2 size, Vector2 offset, Action<T>? setup = null, string? literal = null) where T : MenuScript, new()
    {
        var button = PlainButton(parent, key, key, anchor, size, offset, literal);
        return button.SceneObject.AddComponent<T>(s => { s.touchSound = ClickClip; s.Sound = ClickSource; setup?.Invoke(s); });
    }

    /// <summary>A button whose label reads <paramref name="key"/>, or shows <paramref name="literal"/> in every language.</summary>
    public UiButton PlainButton(Transform parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 offset, string? literal = null)
    {
        var button = UiBuilder.CreateButton(parent, name, literal ?? Say(key), anchor, size, offset);
        ((Image)button.TargetGraphic!).m_Color = ButtonColor;
        var label = button.SceneObject.GetComponentInChildren<Text>()!;
        label.m_Color = Ink;
        label.m_FontSize = MathF.Min(24f, size.Y * 0.46f);
        if (literal == null) label.SceneObject.AddComponent<TextLocalizator>(l => l.m_Reference = Ref(key));
        return button;
    }

    /// <summary>The big game title.</summary>
    public Text Title(Transform parent, float y, float size = 86f)
        => Plain(parent, "Title", "SALTMERE", size, new Vector2(0.5f, 0f), new Vector2(900f, size * 1.3f), new Vector2(0f, y), Accent);
}
