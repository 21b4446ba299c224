using System.Numerics;
using Saltmere.Content.Interface;
using Saltmere.Engine;
using Saltmere.Engine.Audio;
using Saltmere.Engine.UI;
using Saltmere.Game;
using Saltmere.Game.GUISystem;

namespace Saltmere.Content.Building;

/// <summary>
/// The building wheel as the island shows it: a dark disc in the middle of the screen, four categories
/// around it (foundations, walls, doors, roofs) each on a plate with its piece's picture, a marker that
/// turns to the chosen one, the entries fanned out beyond it, and the category's and piece's names in
/// the middle with a line on how to work it.
/// </summary>
public static class BuildingWheelLook
{
    public const string File = "localization/building";

    /// <summary>The categories in wheel order, clockwise from the top, with the pieces each offers.</summary>
    public static readonly (string Name, string Icon, string[] Pieces)[] Categories =
    [
        ("Foundations", "Foundation", ["Foundation", "Floor", "Stairs"]),
        ("Walls", "Wall", ["Wall", "Window Wall", "Pillar"]),
        ("Doors", "Door", ["Doorway", "Door"]),
        ("Roofs", "Roof", ["Roof"]),
    ];

    public const float Distance = 211.7f, Spacing = 90f, PlateSize = 88f, EntrySize = 72f, EntryOut = 104f, EntryStep = 80f;

    private static readonly Color Plate = new(0.13f, 0.12f, 0.1f, 0.92f), Marker = new(1f, 0.82f, 0.42f, 1f);

    public static BuildingWheel Build(World world, Transform canvasRoot, ItemDatabase db)
    {
        var file = ContentData.Catalog(world).File(File);
        LocalizedStringReference L(string key) => new(file, key);
        var language = LanguageHelper.Of(world);

        var root = UiBuilder.CreateStretched(canvasRoot, "Building Wheel");
        root.SceneObject.Layer = Layers.UI;
        var panel = UiBuilder.CreateRect(root.Transform, "Wheel Window", new Vector2(0.5f, 0.5f), new Vector2(720, 720));
        var window = WindowLook.Make(panel.SceneObject, Window.OpenTrigger.Manual);
        var p = panel.Transform;

        var disc = UiBuilder.CreateImage(p, "Disc", new Color(0.05f, 0.06f, 0.06f, 0.6f), new Vector2(0.5f, 0.5f), new Vector2(560, 560));
        disc.Sprite = Painted("Wheel Disc", 256, d => Circle(d, 127f));
        disc.m_RaycastTarget = false;
        var guide = UiBuilder.CreateImage(p, "Guide", new Color(1f, 0.86f, 0.55f, 0.18f), new Vector2(0.5f, 0.5f), new Vector2(Distance * 2f, Distance * 2f));
        guide.Sprite = Painted("Wheel Guide", 256, d => Stroke(Circle(d, 125f), 2.5f));
        guide.m_RaycastTarget = false;

        var marker = UiBuilder.CreateImage(p, "Selection Highlight", Marker, new Vector2(0.5f, 0.5f), new Vector2(PlateSize + 26f, PlateSize + 26f));
        marker.Sprite = MarkerSprite();
        marker.m_RaycastTarget = false;
        marker.SceneObject.SetActive(false);

        var plate = Painted("Wheel Plate", 128, d => Circle(d, 62f));
        var categoryName = SlotLook.Label(p, "Category Name", "", 26, TextAnchor.MiddleCenter, SlotLook.Title, new Vector2(160, 318), new Vector2(400, 34));
        var pieceName = SlotLook.Label(p, "Piece Name", "", 20, TextAnchor.MiddleCenter, SlotLook.Body, new Vector2(160, 354), new Vector2(400, 28));
        var hint = SlotLook.Label(p, "Hint", L("Wheel hint").String[language], 13, TextAnchor.MiddleCenter, SlotLook.Muted, new Vector2(140, 392), new Vector2(440, 40));
        hint.Wrap = true;

        for (int i = 0; i < Categories.Length; i++)
        {
            var (name, icon, pieces) = Categories[i];
            float a = Spacing * i * MathX.Deg2Rad;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var categoryImage = UiBuilder.CreateImage(p, name, Plate, new Vector2(0.5f, 0.5f), new Vector2(PlateSize, PlateSize), dir * Distance);
            categoryImage.Sprite = plate;
            var picture = UiBuilder.CreateImage(categoryImage.Transform, "Icon", Color.White, new Vector2(0.5f, 0.5f), new Vector2(PlateSize - 20f, PlateSize - 20f));
            picture.m_RaycastTarget = false;
            picture.m_PreserveAspect = true;
            picture.Sprite = db.FindItemByName(icon, out var iconItem) ? iconItem!.Icon : null;
            categoryImage.SceneObject.AddComponent<BuildingCategory>(c => c.m_CategoryName = L(name));

            // Across the way out from the centre, centred on it.
            var across = new Vector2(-dir.Y, dir.X);
            var offered = pieces.Where(n => db.FindItemByName(n, out var item) && item!.WorldObject?.GetComponent<Game.BuildingPiece>() != null).ToList();
            for (int k = 0; k < offered.Count; k++)
            {
                db.FindItemByName(offered[k], out var item);
                var at = dir * EntryOut + across * ((k - (offered.Count - 1) * 0.5f) * EntryStep);
                var entry = UiBuilder.CreateImage(categoryImage.Transform, offered[k], Color.White, new Vector2(0.5f, 0.5f), new Vector2(EntrySize, EntrySize), at);
                entry.Sprite = item!.Icon is { } sprite ? Plated(sprite, offered[k]) : plate;
                entry.m_RaycastTarget = false;
                var template = item.WorldObject!.GetComponent<Game.BuildingPiece>();
                entry.SceneObject.AddComponent<Game.GUISystem.BuildingPiece>(e => { e.m_PieceName = L(offered[k]); e.m_BuildableObject = template; });
            }
        }

        return root.SceneObject.AddComponent<BuildingWheel>(w =>
        {
            w.m_Window = window;
            w.m_SelectionHighlight = marker.RectTransform;
            w.m_CategoryName = categoryName;
            w.m_PieceName = pieceName;
            w.m_ScrollThreeshold = 1f;
            w.m_Distance = Distance;
            w.m_Offset = 0f;
            w.m_Spacing = Spacing;
            w.m_RefreshAudio = new SoundPlayer { m_Sounds = [BuildingSounds.Tick(0), BuildingSounds.Tick(1)], m_VolumeRange = new Vector2(0.5f, 0.6f) };
            w.m_SelectPieceAudio = new SoundPlayer { m_Sounds = [BuildingSounds.Pick(0), BuildingSounds.Pick(1)], m_VolumeRange = new Vector2(0.6f, 0.7f) };
        });
    }

    // ---- pictures -----------------------------------------------------------------------------

    /// <summary>A white picture of a shape given by its signed distance (negative inside), with soft edges.</summary>
    private static Sprite Painted(string name, int size, Func<Vector2, float> distance)
    {
        var pixels = new Color[size * size];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = distance(new Vector2(x - c, y - c));
                pixels[y * size + x] = Color.White with { A = Math.Clamp(0.5f - d, 0f, 1f) };
            }
        return new Sprite(name, new Texture2D(name, size, size, pixels));
    }

    private static float Circle(Vector2 p, float radius) => p.Length() - radius;

    private static float Stroke(float d, float width) => MathF.Abs(d) - width * 0.5f;

    /// <summary>A ring round a category's plate with a notch pointing out of the wheel (up, before it is turned).</summary>
    private static Sprite MarkerSprite() => Painted("Wheel Marker", 128, p =>
    {
        float ring = Stroke(Circle(p, 55f), 5f);
        // A small triangle on top of the ring, its tip near the picture's top edge.
        float tri = MathF.Max(p.Y + 50f, MathF.Abs(p.X) - (p.Y + 63f) * 9f / 13f);
        return MathF.Min(ring, tri);
    });

    /// <summary>The piece's picture on a dark round plate, so the green of the highlighted entry reads as a glow.</summary>
    private static Sprite Plated(Sprite icon, string name)
    {
        const int size = 96;
        var plate = Painted("plate", size, d => Circle(d, 46f)).Texture.Pixels;
        var src = icon.Texture;
        var pixels = new Color[size * size];
        int inset = (size - 72) / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var under = Plate with { A = plate[y * size + x].A * Plate.A };
                int sx = (x - inset) * src.Width / 72, sy = (y - inset) * src.Height / 72;
                var over = sx >= 0 && sy >= 0 && sx < src.Width && sy < src.Height ? src.Pixels[sy * src.Width + sx] : Color.Clear;
                float a = over.A + under.A * (1f - over.A);
                pixels[y * size + x] = a <= 0f ? Color.Clear : new Color(
                    (over.R * over.A + under.R * under.A * (1f - over.A)) / a,
                    (over.G * over.A + under.G * under.A * (1f - over.A)) / a,
                    (over.B * over.A + under.B * under.A * (1f - over.A)) / a, a);
            }
        return new Sprite("Wheel " + name, new Texture2D("Wheel " + name, size, size, pixels));
    }
}
