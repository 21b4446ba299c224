/*
 * Adds to a built island scene the parts that depend on its menus and settings. Build first
 * gathers three groups of scenery, scattering two of them over the terrain, and hands their parent
 * objects to GlobalSettingsG together with the rig's camera. It then builds the pause menu on a
 * MenuKit canvas and leaves it switched off, wired to the rig's pause handler. The island must
 * already have its terrain and layout, and the rig its camera, look and pause handler, because all
 * of these are read straight away.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Content.Player;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Menus;

/// <summary>
/// What the island scene has of the menus: the stored quality applied with its three detail groups,
/// the render resolution, the player's settings, and the pause menu on Esc.
/// </summary>
public static class GameScreens
{
    private static readonly Vector2 Top = new(0.5f, 0f);

    public static void Build(World world, IslandBuild island, PlayerRig rig)
    {
        var (ultraPC, ultra, high) = DetailGroups(world, island);
        world.CreateObject("Global Settings").AddComponent<GlobalSettingsG>(g =>
        {
            g.PlayerCamera = rig.Camera;
            g.CameraWord = rig.Camera;
            g.UltraPC = ultraPC;
            g.Ultra = ultra;
            g.High = high;
        });
        world.CreateObject("Resolution").AddComponent<ResolAND1>();
        // Needed here because MenuKit.Begin returns early for an in-game menu, before it would add
        // this component itself.
        world.CreateObject("Settings").AddComponent<PlayerSettingsApplier>();
        // The pause menu takes Escape; the look's own lock button would stand over it.
        rig.Look.m_ShowLockButton = false;
        PauseMenu(world, rig);
    }

    /// <summary>
    /// Details only the better levels show: the bushes from High up, pebbles on the beach from Ultra,
    /// tufts of grass about the camp at UltraPC. None of them is in the way of anything.
    /// </summary>
    private static (SceneObject UltraPC, SceneObject Ultra, SceneObject High) DetailGroups(World world, IslandBuild island)
    {
        // An island without bushes gets an empty group, so the caller always receives an object.
        var high = world.Find("Bushes") ?? world.CreateObject("Bushes");
        // Seeded from the island, so one seed repeats its scatter. Both Scatter calls draw from
        // this source in turn, so changing the pebbles' count, radius or height test also moves
        // the grass.
        var random = new RandomSource(island.Settings.Seed + 77);
        var layout = island.Layout;
        var terrain = island.Terrain;

        var pebbles = world.CreateObject("Ultra Details");
        var stone = new Material("Pebble", new Color(0.62f, 0.6f, 0.56f));
        var pebble = MeshBuilder.Sphere(0.09f, 8, 5, "Pebble");
        // With water at height 0, pebbles land only between 0.1 and 2.5. The 0.45 flattens the
        // spheres.
        Scatter(world, pebbles, pebble, stone, 260, 22f, layout.Spawn, terrain, random, h => h > terrain.WaterLevel + 0.1f && h < terrain.WaterLevel + 2.5f, new Vector3(1f, 0.45f, 1f));

        var grass = world.CreateObject("UltraPC Details");
        var blade = new Material("Grass Tuft", new Color(0.36f, 0.5f, 0.24f));
        var tuft = MeshBuilder.Cone(0.12f, 0.35f, 5, "Grass Tuft");
        Scatter(world, grass, tuft, blade, 320, 26f, layout.Campfire, terrain, random, h => h > terrain.WaterLevel + 1.5f, Vector3.One);
        return (grass, pebbles, high);
    }

    private static void Scatter(World world, SceneObject parent, Mesh mesh, Material material, int count, float radius, Vector3 around, IslandTerrain terrain, RandomSource random, Func<float, bool> fits, Vector3 scale)
    {
        // Only a placed object advances i, while every attempt advances tries. 260 pebbles get at
        // most 1560 attempts, so ground with few fitting spots yields fewer objects instead of an
        // endless loop.
        for (int i = 0, tries = 0; i < count && tries < count * 6; tries++)
        {
            // The square root spreads points evenly over the disc; without it they would crowd the
            // centre. A draw of 0.25 gives half the radius, which encloses a quarter of the area.
            float a = random.Range(0f, MathF.PI * 2f), r = radius * MathF.Sqrt(random.Value);
            float x = around.X + MathF.Cos(a) * r, z = around.Z + MathF.Sin(a) * r;
            var at = terrain.SurfaceAt(x, z);
            if (!fits(at.Y)) continue;
            var o = world.CreateObject("Detail", parent.Transform);
            o.Layer = Layers.Decoration;
            o.Transform.Position = at;
            o.Transform.Rotation = MathX.Euler(0f, random.Range(0f, 360f), 0f);
            o.Transform.LocalScale = scale * random.Range(0.7f, 1.4f);
            o.AddComponent<MeshRenderer>(m => { m.m_Mesh = mesh; m.m_Material = material; m.m_Static = true; m.m_CastShadows = false; });
            i++;
        }
    }

    private static void PauseMenu(World world, PlayerRig rig)
    {
        var kit = MenuKit.Begin(world, "Pause Menu", backdrop: false, inGame: true);
        // Replaces the 10 that MenuKit.Begin gives its canvas.
        kit.Canvas.SortOrder = 200;
        kit.Canvas.SceneObject.AddComponent<ShownOverCutscenes>();
        var panel = UiBuilder.CreateStretched(kit.Root, "Pause").SceneObject;
        // Dark enough that the HUD and a prompt under it do not read through the menu.
        panel.AddComponent<Image>(i => { i.m_Color = new Color(0f, 0f, 0f, 0.6f); });
        var buttons = kit.Panel(panel.Transform, "Buttons", new Vector2(0.5f, 0.5f), new Vector2(440f, 420f), new Vector2(0f, 20f)).Transform;
        kit.Label(buttons, "Title", "Paused", 34f, Top, new Vector2(400f, 50f), new Vector2(0f, 16f), MenuKit.Accent);
        // Created before the buttons, since their handlers bind to this instance.
        var menu = world.CreateObject("Pause Control").AddComponent<PauseMenu>(m => { m.m_Panel = panel; m.m_Buttons = buttons.SceneObject; m.m_PauseHandler = rig.Pause; });
        var size = new Vector2(380f, 54f);
        // Offsets step by 76, which leaves 22 between buttons 54 high.
        Action(kit, buttons, "Resume", size, 86f, menu.Resume);
        Action(kit, buttons, "Settings", size, 162f, () => menu.ShowSettings(true));
        Action(kit, buttons, "Save and quit", size, 238f, menu.SaveAndQuitToMenu);
        Action(kit, buttons, "Quit game", size, 314f, menu.QuitGame);
        var settings = SettingsPage.Build(kit, panel.Transform, back => back.GetComponent<Engine.UI.Button>()!.OnClick.AddListener(() => menu.ShowSettings(false)));
        // Set afterwards because the page's back button already needs the menu.
        menu.m_Settings = settings;
        // Has its own switch, so showing the panel does not bring up the settings page too.
        settings.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>
    /// The key serves as both object name and text key, so renaming one changes the lookup.
    /// </summary>
    private static void Action(MenuKit kit, Transform parent, string key, Vector2 size, float y, Action act)
        => kit.PlainButton(parent, key, key, Top, size, new Vector2(0f, y)).OnClick.AddListener(act);
}
