using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Island;

/// <summary>What the camp has for the night and for keeping the game: the sleeping bag and the save totem.</summary>
internal static class CampFurniture
{
    public static void Build(World world, IslandLayout layout, IslandModels models, Transform camp)
    {
        SleepingBag(world, layout, camp);
        SaveTotem(world, layout, models, camp);
        TargetDummy(world, layout, camp);
        // A new game is the game the menu continues from now on, until it is saved.
        world.CreateObject("New Game", camp).AddComponent<NewGameHandler>(n =>
            n.onNewGame.Add(() => MenuPreferences.SetContinue(world.Preferences, false)));
    }

    private const string Texts = "localization/messages";

    /// <summary>The bag's prompt: sleep by night, and by day that it only sleeps at night.</summary>
    public static void BagPrompt(World world, SceneObject bag)
    {
        var file = ContentData.Catalog(world).File(Texts);
        bag.AddComponent<BagTextProvider>(p => { p.dayText = new(file, "Cannot sleep"); p.nightText = new(file, "Sleep"); });
    }

    public static void TotemPrompt(World world, SceneObject totem)
    {
        var file = ContentData.Catalog(world).File(Texts);
        totem.AddComponent<BasicInteractableTextProvider>(p => p.objectUsageText = new(file, "Save here"));
    }

    /// <summary>What E does to a lamp: lights it or puts it out.</summary>
    public static void LampPrompt(World world, Lamp lamp)
    {
        var file = ContentData.Catalog(world).File(Texts);
        lamp.m_LightText = new(file, "Light the lamp");
        lamp.m_PutOutText = new(file, "Put out the lamp");
    }

    private static Quaternion FacingFire(IslandLayout layout, Vector3 at)
    {
        var toFire = layout.Campfire - at;
        return MathX.Euler(0f, MathF.Atan2(toFire.X, toFire.Z) * MathX.Rad2Deg, 0f);
    }

    private static void SleepingBag(World world, IslandLayout layout, Transform camp)
    {
        var at = layout.SleepingBag;
        var o = world.CreateObject("Sleeping Bag", camp);
        o.Transform.Position = at;
        // Lengthwise towards the fire: the sleeper's feet warm, the head on the roll.
        o.Transform.Rotation = FacingFire(layout, at);
        var cloth = new Material("Sleeping Bag", Color.White);
        var mesh = new MeshParts()
            .Add(MeshBuilder.Box(new Vector3(0.85f, 0.14f, 2.05f)), MeshParts.At(new Vector3(0f, 0.07f, 0f)), new Color(0.22f, 0.34f, 0.24f))
            .Add(MeshBuilder.Box(new Vector3(0.8f, 0.05f, 1.3f)), MeshParts.At(new Vector3(0f, 0.16f, 0.3f)), new Color(0.28f, 0.42f, 0.3f))
            .Add(MeshBuilder.Cylinder(0.12f, 0.75f, 12), MeshParts.At(new Vector3(0f, 0.14f, -0.85f), MathX.Euler(0f, 0f, 90f)), new Color(0.7f, 0.64f, 0.5f))
            .Build("Sleeping Bag");
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = cloth; r.m_Static = true; });
        // Higher than the bag, so that the view ray finds it from a standing height while one looks down at it.
        IslandColliders.Box(o, new Vector3(0f, 0.3f, 0f), new Vector3(0.85f, 0.6f, 2.05f));
        // On the back along the bag: the body's feet at the fire end, tipped so the head rests on the roll.
        o.AddComponent<SleepingBag>(b => { b.m_SleepPosOffset = new Vector3(0f, 0.15f, 0.85f); b.m_SleepRotOffset = new Vector3(-80f, 0f, 0f); });
        BagPrompt(world, o);
    }

    // Off to the side of the fire, facing it, with room behind for the arrows that miss.
    private static void TargetDummy(World world, IslandLayout layout, Transform camp)
    {
        var at = layout.Ground(layout.Campfire.X - 7f, layout.Campfire.Z + 5f);
        Ranged.StrawDummy.Build(world, camp, at, FacingFire(layout, at));
    }

    private static void SaveTotem(World world, IslandLayout layout, IslandModels models, Transform camp)
    {
        var at = layout.SaveTotem;
        var o = world.CreateObject("Save Totem", camp);
        o.Transform.Position = at;
        o.Transform.Rotation = FacingFire(layout, at);
        var mesh = new MeshParts()
            .Add(MeshBuilder.Cylinder(0.2f, 1.9f, 10), MeshParts.At(new Vector3(0f, 0.95f, 0f)), new Color(0.42f, 0.3f, 0.2f))
            .Add(MeshBuilder.Box(new Vector3(0.5f, 0.42f, 0.34f)), MeshParts.At(new Vector3(0f, 1.75f, 0f)), new Color(0.5f, 0.36f, 0.22f))
            .Add(MeshBuilder.Box(new Vector3(0.9f, 0.1f, 0.14f)), MeshParts.At(new Vector3(0f, 1.35f, 0f)), new Color(0.36f, 0.25f, 0.16f))
            .Add(MeshBuilder.Box(new Vector3(0.1f, 0.08f, 0.05f)), MeshParts.At(new Vector3(-0.12f, 1.82f, 0.17f)), new Color(0.95f, 0.8f, 0.35f))
            .Add(MeshBuilder.Box(new Vector3(0.1f, 0.08f, 0.05f)), MeshParts.At(new Vector3(0.12f, 1.82f, 0.17f)), new Color(0.95f, 0.8f, 0.35f))
            .Build("Save Totem");
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = models.Wood; r.m_Static = true; });
        IslandColliders.Box(o, new Vector3(0f, 1f, 0f), new Vector3(0.6f, 2f, 0.6f));
        var totem = o.AddComponent<SaveTotem>();
        TotemPrompt(world, o);

        var message = world.CreateObject("Save Message");
        message.AddComponent<ScreenLabel>(l => { l.m_Anchor = LabelAnchor.Center; l.m_Offset = new Vector2(0f, 120f); l.m_FontSize = 28f; });
        message.AddComponent<SaveTotemLabel>(m => m.m_Totem = totem);
    }
}
