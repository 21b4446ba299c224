/*
 * Lays out one settings panel and connects its controls to the scripts that read and store the
 * settings. Build creates the panel, fills the left column through QualityAndLanguage and the
 * right one through Controls, then makes the back button and lets the caller give it a script. The
 * page neither hides itself nor knows which menu holds it; that stays with the caller. Positions
 * are fixed offsets from the panel's top left corner, so moving or adding a row means checking its
 * neighbours.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Menus;

/// <summary>
/// The options: the graphics quality and the language of the menus, and the desktop's own settings
/// (mouse, view, sound, full screen and the keys). The main menu and the pause menu both show it.
/// </summary>
public static class SettingsPage
{
    private static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>Builds the page; <paramref name="addBack"/> gives the back button its script.</summary>
    public static SceneObject Build(MenuKit kit, Transform parent, Action<SceneObject> addBack)
    {
        // The columns fill the 1180 width with a margin of 30: the left one runs from 30 to 546,
        // and the slider values on the right end at 610 + 470 + 70 = 1150.
        var page = kit.Panel(parent, "Settings Page", new Vector2(0.5f, 0.5f), new Vector2(1180f, 540f), new Vector2(0f, 60f));
        var p = page.Transform;
        QualityAndLanguage(kit, p);
        Controls(kit, p);
        var back = kit.PlainButton(p, "Back", "Back", new Vector2(0.5f, 1f), new Vector2(260f, 50f), new Vector2(0f, -16f));
        addBack(back.SceneObject);
        return page.SceneObject;
    }

    /// <summary>
    /// The key serves both as the text to look up and as part of the object's name.
    /// </summary>
    private static void Heading(MenuKit kit, Transform p, string key, float x, float y)
        => kit.Label(p, "Heading " + key, key, 24f, TopLeft, new Vector2(520f, 36f), new Vector2(x, y), MenuKit.Accent, TextAnchor.MiddleLeft);

    private static void QualityAndLanguage(MenuKit kit, Transform p)
    {
        Heading(kit, p, "Quality", 30f, 20f);
        var size = new Vector2(100f, 50f);
        // Steps of 104 leave 4 between buttons 100 wide. The index ties each entry to its
        // component in the switch and to its marker pair in Wire, so the order must agree in all
        // three, and both arrays below must be as long as this row.
        var row = new (string Key, float X)[] { ("Low", 30f), ("Medium", 134f), ("High", 238f), ("Ultra", 342f), ("UltraPC", 446f) };
        var markers = new (SceneObject On, SceneObject Off)[5];
        var buttons = new QualityButton[5];
        for (int i = 0; i < row.Length; i++)
        {
            var (key, x) = row[i];
            var b = kit.PlainButton(p, key, key, TopLeft, size, new Vector2(x, 64f));
            b.SceneObject.GetComponentInChildren<Text>()!.m_FontSize = 18f;
            buttons[i] = i switch
            {
                0 => b.SceneObject.AddComponent<Low>(),
                1 => b.SceneObject.AddComponent<Medium>(),
                2 => b.SceneObject.AddComponent<High>(),
                3 => b.SceneObject.AddComponent<Ultra>(),
                _ => b.SceneObject.AddComponent<UltraPC>(),
            };
            buttons[i].touchSound = kit.ClickClip;
            buttons[i].Sound = kit.ClickSource;
            // The ON and OFF strips lie on the same spot, 4 below the button (64 + 50 + 4 = 118).
            // ON starts hidden, so every level looks unselected until a script shows otherwise.
            var on = UiBuilder.CreateImage(p, key + " ON", MenuKit.Accent, TopLeft, new Vector2(100f, 5f), new Vector2(x, 118f));
            var off = UiBuilder.CreateImage(p, key + " OFF", new Color(0.3f, 0.33f, 0.36f, 0.8f), TopLeft, new Vector2(100f, 5f), new Vector2(x, 118f));
            on.m_RaycastTarget = off.m_RaycastTarget = false;
            on.SceneObject.SetActive(false);
            markers[i] = (on.SceneObject, off.SceneObject);
        }
        // Gives one script all five marker pairs, so that it can reach the other levels' strips as
        // well as its own.
        void Wire(QualityMarkers m)
        {
            (m.LOWON, m.LOWOFF) = markers[0];
            (m.MediumON, m.MediumOFF) = markers[1];
            (m.HIGHON, m.HIGHONOFF) = markers[2];
            (m.ULTRAON, m.ULTRAOFF) = markers[3];
            (m.ULTRAPCON, m.ULTRAPCOFF) = markers[4];
        }
        // Wiring waits for a second loop because each button needs all the pairs; inside the first
        // loop, Low would receive empty entries for the four levels not yet made.
        foreach (var b in buttons) Wire(b);
        p.SceneObject.AddComponent<QallitySet>(Wire);

        Heading(kit, p, "Language", 30f, 150f);
        var half = new Vector2(254f, 50f);
        kit.Button<ENGO>(p, "English", TopLeft, half, new Vector2(30f, 194f), literal: "English");
        kit.Button<RUSO>(p, "Russian", TopLeft, half, new Vector2(292f, 194f), literal: "Русский");
    }

    private static void Controls(MenuKit kit, Transform p)
    {
        const float x = 610f;
        Heading(kit, p, "Controls", x, 20f);
        Slider(kit, p, "Mouse sensitivity", SettingKind.Sensitivity, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity, false, 64f);
        Slider(kit, p, "Field of view", SettingKind.FieldOfView, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView, true, 104f);
        Slider(kit, p, "Volume", SettingKind.Volume, 0f, 100f, true, 144f);
        var toggle = UiBuilder.CreateToggle(p, "Fullscreen", kit.Say("Fullscreen"), TopLeft, new Vector2(400f, 28f), new Vector2(x, 186f));
        // The toggle comes from UiBuilder and not from the kit, so its caption gets its font size
        // and its localizer here.
        var label = toggle.SceneObject.GetComponentInChildren<Text>()!;
        label.m_FontSize = 19f;
        label.SceneObject.AddComponent<TextLocalizator>(l => l.m_Reference = kit.Ref("Fullscreen"));
        toggle.SceneObject.AddComponent<FullscreenToggle>(f => f.m_Toggle = toggle);

        var bindings = KeyBindings.All;
        for (int i = 0; i < bindings.Count; i++)
        {
            // Five keys to a column, then a second column 280 to the right. Index 7 lands at x 610
            // + 280 = 890 and y 232 + 2 * 44 = 320. The grid holds ten keys; index 10 would fall
            // on the place of index 5.
            float cx = x + (i < 5 ? 0f : 280f), cy = 232f + (i % 5) * 44f;
            var id = bindings[i].Id;
            kit.Label(p, "Key Label " + id, "Key " + id, 19f, TopLeft, new Vector2(130f, 38f), new Vector2(cx, cy), align: TextAnchor.MiddleLeft);
            var button = UiBuilder.CreateButton(p, "Key " + id, "", TopLeft, new Vector2(130f, 38f), new Vector2(cx + 134f, cy));
            ((Image)button.TargetGraphic!).m_Color = MenuKit.ButtonColor;
            var keyText = button.SceneObject.GetComponentInChildren<Text>()!;
            keyText.m_FontSize = 18f;
            keyText.m_Color = MenuKit.Accent;
            button.SceneObject.AddComponent<KeyBindingButton>(k => { k.m_BindingId = id; k.m_KeyText = keyText; k.m_WaitingText = kit.Say("Press a key"); });
        }
    }

    private static void Slider(MenuKit kit, Transform p, string key, SettingKind kind, float min, float max, bool whole, float y)
    {
        const float x = 610f;
        kit.Label(p, key, key, 19f, TopLeft, new Vector2(230f, 32f), new Vector2(x, y), align: TextAnchor.MiddleLeft);
        // The last argument starts the handle at the minimum; SettingSlider puts the stored value
        // in when it is enabled. The 7 centres a slider 18 high in a row of 32.
        var slider = UiBuilder.CreateSlider(p, key + " Slider", TopLeft, new Vector2(220f, 18f), new Vector2(x + 236f, y + 7f), min, max, min);
        slider.m_WholeNumbers = whole;
        var value = kit.Plain(p, key + " Value", "", 19f, TopLeft, new Vector2(70f, 32f), new Vector2(x + 470f, y), MenuKit.Accent, TextAnchor.MiddleLeft);
        slider.SceneObject.AddComponent<SettingSlider>(s => { s.m_Kind = kind; s.m_Slider = slider; s.m_Value = value; });
    }
}
