using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Player;

/// <summary>
/// The on-screen controls of a phone, and of a desktop that simulates touch or is touched: the floating
/// stick bottom left, the look zone over the right part of the screen, the action buttons in an arc in the
/// bottom right corner and the inventory at the top left. Everything is anchored to a corner of a canvas
/// that scales with the screen, so a 16:9 and a 4:3 screen both keep the thumbs' reach.
/// </summary>
public static class TouchControlsLayout
{
    public const string CanvasName = "Touch Controls";
    public const string SwitchName = "Touch Input";
    public const int SortOrder = 20;

    /// <summary>
    /// Where each button sits: its centre from the bottom right corner (or top left for the inventory), and its
    /// size. Nothing reaches into the hotbar along the bottom middle: its lowest 80 units, and all but the outer
    /// 433 units of the width.
    /// </summary>
    public static readonly Vector2 JumpAt = new(-110, -118), AttackAt = new(-268, -104), CrouchAt = new(-104, -290), AimAt = new(-262, -268),
        RunAt = new(-420, -160), InteractAt = new(-420, -290), SelectBuildableAt = new(-104, -440), PlaceAt = new(-262, -420), InventoryAt = new(74, 74);
    public const float BigButton = 134f, SmallButton = 100f;

    /// <summary>
    /// The stick's ring and knob, and the area whose touch puts the stick under the thumb (from the ring's rest
    /// centre): the ring above the vitals in the corner, the area left of the hotbar.
    /// </summary>
    public const float RingSize = 220f, KnobSize = 96f;
    public static readonly Vector2 StickAt = new(200, -265), StickAreaMin = new(-200, -300), StickAreaSize = new(338, 565);
    /// <summary>The look zone: from this fraction of the width to the right edge, the whole height.</summary>
    public const float LookZoneLeft = 0.42f;

    private static readonly Color ButtonBack = new(0.06f, 0.08f, 0.1f, 0.42f);
    private static readonly Color ButtonRing = new(1f, 1f, 1f, 0.55f);
    private static readonly Color IconColor = new(1f, 1f, 1f, 0.92f);

    /// <summary>The item properties that make the attack, aim and build buttons show.</summary>
    public static readonly string[] AttackItems = ["Durability", "Ammo Type"], AimItems = ["Ammo Type"], BuildItems = ["Allows Building"];

    /// <summary>The switch that puts the controls on the screen while touch is in use, with the controls' template.</summary>
    public static TouchInputSwitch AddTo(World world)
    {
        var template = BuildTemplate(world, new TouchIcons());
        return world.CreateObject(SwitchName).AddComponent<TouchInputSwitch>(s => s.m_Controls = template);
    }

    public static SceneObject BuildTemplate(World world, TouchIcons icons)
    {
        var root = world.CreateTemplate(CanvasName);
        root.Layer = Layers.UI;
        root.AddComponent<RectTransform>();
        root.AddComponent<GraphicRaycaster>();
        // Scaled as the game interface is, so the controls keep their place beside its hotbar on any screen.
        root.AddComponent<Canvas>(c => { c.m_ReferenceResolution = new Vector2(1280, 720); c.m_SortOrder = SortOrder; c.m_ScaleMode = CanvasScaleMode.Expand; });

        // Everything a player uses while walking about goes while the inventory is open.
        var play = UiBuilder.CreateStretched(root.Transform, "Play Controls");
        play.SceneObject.AddComponent<MenuOpenListener>(m => m.deactivateInMenu = true);

        var look = UiBuilder.CreateStretched(play.Transform, "Look Zone");
        look.m_AnchorMin = new Vector2(LookZoneLeft, 0f);
        look.SceneObject.AddComponent<LookZone>(z =>
        {
            // A drag across the zone turns the view about 90 degrees; a flick lingers only briefly.
            z.horizontalSensitivity = 18f;
            z.verticalSensitivity = 12f;
            z.accelerationFactor = 0.002f;
        });

        Stick(play.Transform, icons);

        var corner = new Vector2(1f, 1f);
        Button<ResponsiveButton>(play.Transform, "Jump Button", InputNames.Jump, icons.Jump, icons, corner, BigButton, JumpAt);
        Button<AttackButton>(play.Transform, "Attack Button", InputNames.Attack, icons.Attack, icons, corner, BigButton, AttackAt,
            (b, icon) => { b.properties.AddRange(AttackItems); b.image = icon; });
        Button<ResponsiveButton>(play.Transform, "Crouch Button", InputNames.Crouch, icons.Crouch, icons, corner, SmallButton, CrouchAt);
        Button<ItemDependentButton>(play.Transform, "Aim Button", InputNames.Aim, icons.Aim, icons, corner, SmallButton, AimAt, (b, _) => b.properties.AddRange(AimItems));
        Button<ResponsiveButton>(play.Transform, "Run Button", InputNames.Run, icons.Run, icons, corner, SmallButton, RunAt);
        Button<ResponsiveButton>(play.Transform, "Interact Button", InputNames.Interact, icons.Interact, icons, corner, SmallButton, InteractAt);
        Button<ItemDependentButton>(play.Transform, "Select Buildable Button", InputNames.SelectBuildable, icons.Build, icons, corner, SmallButton, SelectBuildableAt,
            (b, _) => b.properties.AddRange(BuildItems));
        Button<BuildButton>(play.Transform, "Place Button", InputNames.PlaceObject, icons.Place, icons, corner, SmallButton, PlaceAt, (b, _) =>
        {
            b.image = b.GetComponent<Image>();
            b.canvasGroup = b.SceneObject.AddComponent<CanvasGroup>(g => g.m_Alpha = 0f);
        });
        Button<ResponsiveButton>(play.Transform, "Inventory Button", InputNames.OpenInventory, icons.Inventory, icons, Vector2.Zero, SmallButton, InventoryAt);

        var close = Button<ResponsiveButton>(root.Transform, "Close Inventory Button", InputNames.CloseInventory, icons.Close, icons, Vector2.Zero, SmallButton, InventoryAt);
        close.SceneObject.AddComponent<MenuOpenListener>(m => m.deactivateInMenu = false);
        return root;
    }

    private static void Stick(Transform parent, TouchIcons icons)
    {
        var stick = UiBuilder.CreateRect(parent, "Movement Stick", new Vector2(0f, 1f), new Vector2(RingSize, RingSize), StickAt);
        stick.m_Pivot = new Vector2(0.5f, 0.5f);
        // Clear, but it catches the thumb: the stick jumps to wherever the thumb lands in it.
        var area = UiBuilder.CreateImage(stick.Transform, "Stick Area", Color.Clear, new Vector2(0.5f, 0.5f), StickAreaSize, StickAreaMin);
        area.RectTransform.m_Pivot = Vector2.Zero;
        var ring = Picture(stick.Transform, "Ring", icons.Ring, new Color(1f, 1f, 1f, 0.75f), RingSize);
        var knob = Picture(stick.Transform, "Knob", icons.Disc, new Color(1f, 1f, 1f, 0.85f), KnobSize);
        stick.SceneObject.AddComponent<CustumizableJoystick>(j =>
        {
            j.knob = knob;
            j.back = ring;
            j.inactiveKnobColor = new Color(1f, 1f, 1f, 0.4f);
            j.inactiveBackColor = new Color(1f, 1f, 1f, 0.3f);
        });
    }

    private static T Button<T>(Transform parent, string name, string buttonName, Sprite icon, TouchIcons icons, Vector2 anchor, float size, Vector2 at,
        Action<T, Image>? setUp = null) where T : ResponsiveButton, new()
    {
        var back = UiBuilder.CreateImage(parent, name, ButtonBack, anchor, new Vector2(size, size), at);
        back.m_Sprite = icons.Disc;
        back.RectTransform.m_Pivot = new Vector2(0.5f, 0.5f);
        var ring = Picture(back.Transform, "Ring", icons.Ring, ButtonRing, size);
        ring.RectTransform.Stretch();
        var picture = Picture(back.Transform, "Icon", icon, IconColor, size * 0.58f);
        return back.SceneObject.AddComponent<T>(b =>
        {
            b.buttonName = buttonName;
            setUp?.Invoke(b, picture);
        });
    }

    private static Image Picture(Transform parent, string name, Sprite sprite, Color color, float size)
    {
        var image = UiBuilder.CreateImage(parent, name, color, new Vector2(0.5f, 0.5f), new Vector2(size, size));
        image.m_Sprite = sprite;
        image.m_RaycastTarget = false;
        return image;
    }
}
