/*
 * Hands the scene registry one builder per screen name. Each builder calls MenuKit.Begin first,
 * because the kit it returns supplies the root, camera, sounds and texts that the rest uses, then
 * places controls by anchor, size and offset and gives the scripts the objects they act on.
 * Builders keep no state between them; objects that several scripts share, such as the CAM1 and
 * CAM2 layers, are created first and passed to each. The loading screens also use LoadingBar,
 * which sets its fill every frame from the LoadLevel component built beside it.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Menus;

/// <summary>
/// The screens outside the island: the logo, the first-run language choice, the main menu with its
/// options, the "a saved game exists" question, the two loading screens and the ending.
/// </summary>
public static class MenuScreens
{
    /// <summary>The screen the game opens with.</summary>
    public const string Logo = "Logo";

    /// <summary>
    /// Anchors are fractions of the parent with y 0 at the upper edge, and y offsets grow
    /// downwards. Controls anchored at (0.5, 1) therefore take negative offsets to stay above the
    /// lower edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Wide = new(360f, 58f);

    public static void Register(SceneRegistry registry)
    {
        registry.Register(Logo, BuildLogo);
        registry.Register(MenuScenes.Language, BuildLanguage);
        registry.Register(MenuScenes.MainMenu, BuildMainMenu);
        registry.Register(MenuScenes.ContinueStop, BuildContinueStop);
        // Both loading scenes share one builder; the lambda fixes the load type, the one thing in
        // which they differ.
        registry.Register(MenuScenes.LoadNewGame, w => BuildLoading(w, LoadType.New));
        registry.Register(MenuScenes.LoadContinue, w => BuildLoading(w, LoadType.Load));
        registry.Register(MenuScenes.WinLevel, BuildWin);
    }

    private static void BuildLogo(World world)
    {
        var kit = MenuKit.Begin(world, "Logo", backdrop: false);
        world.Render.SkyTopColor = new Color(0.02f, 0.03f, 0.05f);
        world.Render.SkyHorizonColor = new Color(0.05f, 0.07f, 0.1f);
        // The blur is added switched off, and the line below starts hidden. StartGameLogo receives
        // the line and the camera that carries the blur, so both have to exist before it is added.
        kit.Camera!.SceneObject.AddComponent<RadialBlur>(b => { b.m_Strength = 0.25f; b.Enabled = false; });
        kit.Title(kit.Root, 250f, 110f);
        var plus = UiBuilder.CreateRect(kit.Root, "Logo Plus", Top, new Vector2(520f, 40f), new Vector2(0f, 400f));
        UiBuilder.CreateImage(plus.Transform, "Line", MenuKit.Accent, Middle, new Vector2(520f, 3f)).m_RaycastTarget = false;
        plus.SceneObject.SetActive(false);
        world.CreateObject("Logo").AddComponent<StartGameLogo>(l => { l.LogoPlus = plus.SceneObject; l.CameraEffect = kit.Camera; });
    }

    private static void BuildLanguage(World world)
    {
        var kit = MenuKit.Begin(world, "Language");
        kit.Title(kit.Root, 120f);
        var panel = kit.Panel(kit.Root, "Choice", Middle, new Vector2(520f, 300f), new Vector2(0f, 80f)).Transform;
        // Nothing is chosen yet: the question stands in both languages.
        kit.Plain(panel, "Question", "Choose your language · Выберите язык", 24f, Top, new Vector2(500f, 50f), new Vector2(0f, 24f), MenuKit.Accent);
        kit.Button<ENGLEN>(panel, "English", Top, Wide, new Vector2(0f, 110f), literal: "English");
        kit.Button<RUSLEN>(panel, "Russian", Top, Wide, new Vector2(0f, 190f), literal: "Русский");
    }

    private static void BuildMainMenu(World world)
    {
        var kit = MenuKit.Begin(world, "Main Menu");
        kit.Title(kit.Root, 70f);

        // Two full-size layers share the screen: CAM1 holds the menu buttons and CAM2 the settings
        // page. Options and OptionsBack each get both, so neither has to search for the other
        // layer.
        var cam1 = UiBuilder.CreateStretched(kit.Root, "CAM1").SceneObject;
        var cam2 = UiBuilder.CreateStretched(kit.Root, "CAM2").SceneObject;
        var panel = kit.Panel(cam1.Transform, "Buttons", Middle, new Vector2(420f, 360f), new Vector2(0f, 70f)).Transform;
        // The message hangs on the root rather than on CAM1, so hiding either layer does not hide
        // it. It starts empty and inactive, and ContinueTouch gets it together with the two texts
        // it may need.
        var message = kit.Plain(kit.Root, "Continue Message", "", 20f, new Vector2(0.5f, 1f), new Vector2(900f, 70f), new Vector2(0f, -24f), new Color(1f, 0.72f, 0.55f));
        message.SceneObject.SetActive(false);

        kit.Button<Start>(panel, "New game", Top, Wide, new Vector2(0f, 24f));
        var continueOn = kit.Button<ContinueTouch>(panel, "Continue", Top, Wide, new Vector2(0f, 106f), c =>
        {
            c.m_Message = message;
            c.m_SaveRefusedText = kit.Ref("Save refused");
            c.m_NoSaveText = kit.Ref("No save");
        });
        continueOn.SceneObject.Name = "Continue ON";
        // The greyed twin sits at the same offset as the working button (106), so the two must not
        // be shown together. It starts hidden, and ContinueONOFF holds both.
        var continueOff = kit.PlainButton(panel, "Continue OFF", "Continue", Top, Wide, new Vector2(0f, 106f));
        continueOff.Interactable = false;
        ((Image)continueOff.TargetGraphic!).m_Color = MenuKit.DisabledColor;
        continueOff.SceneObject.GetComponentInChildren<Text>()!.m_Color = new Color(0.5f, 0.5f, 0.5f);
        continueOff.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<ContinueONOFF>(c => { c.ContinueON = continueOn.SceneObject; c.ContinueOFF = continueOff.SceneObject; });

        var options = kit.Button<Options>(panel, "Settings", Top, Wide, new Vector2(0f, 188f), o => { o.CAM1 = cam1; o.CAM2 = cam2; });
        // Set after the call, because the button component is looked up on the object that the
        // call returns.
        options.Buttn = options.GetComponent<Engine.UI.Button>();
        kit.Button<ExitGame>(panel, "Exit", Top, Wide, new Vector2(0f, 270f));

        // SettingsPage knows nothing of the layers: it makes the back button and passes it to this
        // callback, which attaches the script that does. The page is built first and its layer
        // hidden afterwards, so the menu opens on CAM1.
        SettingsPage.Build(kit, cam2.Transform, back => back.AddComponent<OptionsBack>(b => { b.CAM1 = cam1; b.CAM2 = cam2; b.touchSound = kit.ClickClip; b.Sound = kit.ClickSource; }));
        cam2.SetActive(false);
    }

    private static void BuildContinueStop(World world)
    {
        var kit = MenuKit.Begin(world, "Continue Stop");
        kit.Title(kit.Root, 70f);
        var panel = kit.Panel(kit.Root, "Question", Middle, new Vector2(620f, 330f), new Vector2(0f, 70f)).Transform;
        kit.Label(panel, "Text", "Saved game exists", 26f, Top, new Vector2(580f, 80f), new Vector2(0f, 20f), MenuKit.Accent);
        var message = kit.Plain(kit.Root, "Continue Message", "", 20f, new Vector2(0.5f, 1f), new Vector2(900f, 70f), new Vector2(0f, -24f), new Color(1f, 0.72f, 0.55f));
        message.SceneObject.SetActive(false);
        // The offsets -140 and 140 put the two buttons 280 apart; at 250 wide each, that leaves a
        // gap of 30 between them.
        var half = new Vector2(250f, 58f);
        kit.Button<ContinueYes>(panel, "Yes", Top, half, new Vector2(-140f, 130f), c => { c.m_Message = message; c.m_SaveRefusedText = kit.Ref("Save refused"); c.m_NoSaveText = kit.Ref("No save"); });
        kit.Button<ContinueNot>(panel, "No", Top, half, new Vector2(140f, 130f));
        kit.Button<ContinueNew>(panel, "Start anew", Top, new Vector2(540f, 58f), new Vector2(0f, 220f));
    }

    private static void BuildLoading(World world, LoadType type)
    {
        var kit = MenuKit.Begin(world, "Loading");
        kit.Title(kit.Root, 120f);
        // New and continued games load the same scene, so this holder is what carries the
        // difference between them.
        world.CreateObject("Load Type").AddComponent<LoadTypeHolder>(h => h.typeToBeSet = type);
        var screen = world.CreateObject("Loader").AddComponent<LoadLevel>(l => l.loadLevel = MenuScenes.Game);
        var bar = kit.Panel(kit.Root, "Progress", new Vector2(0.5f, 1f), new Vector2(640f, 90f), new Vector2(0f, -90f)).Transform;
        kit.Label(bar, "Text", "Loading", 24f, Top, new Vector2(600f, 40f), new Vector2(0f, 8f));
        // The bar starts empty. LoadingBar needs both this image and the loader, so it is added
        // last.
        var fill = UiBuilder.CreateBar(bar, "Bar", MenuKit.Accent, Top, new Vector2(600f, 16f), new Vector2(0f, 58f), fill: 0f);
        bar.SceneObject.AddComponent<LoadingBar>(b => { b.m_Screen = screen; b.m_Fill = fill; });
    }

    private static void BuildWin(World world)
    {
        var kit = MenuKit.Begin(world, "Win");
        kit.Title(kit.Root, 120f);
        kit.Label(kit.Root, "Text", "You survived", 34f, Middle, new Vector2(900f, 80f), Vector2.Zero, MenuKit.Accent);
        world.CreateObject("Loader").AddComponent<LevelLoadWin>(l => l.loadLevel = MenuScenes.MainMenu);
    }
}

/// <summary>The loading screen's bar: the wait before the load, then the load itself.</summary>
public sealed class LoadingBar : Component
{
    public LoadingScreen? m_Screen;
    public Image? m_Fill;
    /// <summary>
    /// Seconds counted by the time controller's clock since the bar began updating; they matter
    /// only until the load operation exists.
    /// </summary>
    private float _waited;

    protected override void OnUpdate()
    {
        if (m_Screen == null || m_Fill == null) return;
        _waited += TimeController.deltaTime;
        // The wait fills the first 30% of the bar over two seconds: after 1 s it stands at 0.15,
        // and from 2 s on it rests at 0.3 until the load starts.
        float wait = MathX.Clamp01(_waited / 2f) * 0.3f;
        // The load fills the remaining 70%, and a progress of 0.9 already counts as complete: 0.45
        // gives 0.3 + 0.7 * 0.5 = 0.65. A load that starts before the two seconds are up makes the
        // bar jump to at least 0.3.
        m_Fill.FillAmount = m_Screen.Operation == null ? wait : 0.3f + 0.7f * MathX.Clamp01(m_Screen.Progress / 0.9f);
    }
}
