using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Building;

/// <summary>
/// What a placeable item does once it stands: a placed workbench, anvil or fire works as the camp's do, a
/// placed sleeping bag can be slept in and a placed totem saves the game. Added to the item's piece
/// template, so every copy, and every copy a continue makes again, does the same.
/// </summary>
internal static class PlaceableUses
{
    private const string Texts = "localization/crafting";

    public static void Fit(World world, string item, SceneObject o)
    {
        var file = ContentData.Catalog(world).File(Texts);
        LocalizedStringReference T(string key) => new(file, key);
        var camp = ContentData.Catalog(world).Get<IslandDataResult>(IslandDataKind.Id)?.Settings.Camp ?? new CampSettings();
        switch (item)
        {
            case "Workbench":
                o.AddComponent<Workbench>(w =>
                {
                    w.inputsCount = 3;
                    w.outputsCount = 2;
                    w.recipes = WorkbenchRecipes.Of(world).Recipes.ToList();
                    w.workbenchName = T("Use workbench");
                });
                break;
            case "Anvil":
                o.AddComponent<Anvil>();
                o.AddComponent<BasicInteractableTextProvider>(p => p.objectUsageText = T("Use anvil"));
                break;
            case "Furnace":
                IslandStations.Fire(world, o, SmeltingStationType.Furnace, T("Use furnace"), IslandStations.Crackle(), new Vector3(0f, 0.3f, 0.4f), 0.6f, camp, 1.4f);
                break;
            case "Campfire":
                IslandStations.Fire(world, o, SmeltingStationType.Campfire, T("Use campfire"), IslandStations.Crackle(), new Vector3(0f, 0.1f, 0f), 0.8f, camp, camp.FireLightIntensity);
                break;
            case "Distiller":
                IslandStations.Fire(world, o, SmeltingStationType.Distiller, T("Use distiller"), IslandStations.Crackle(), new Vector3(-0.2f, 0.15f, 0f), 0.5f, camp, 0.9f);
                break;
            case "Sleeping Bag":
                // Lengthwise along the bag, the head on the roll at its -z end.
                o.AddComponent<SleepingBag>(b => { b.m_SleepPosOffset = new Vector3(0f, 0.15f, 0.75f); b.m_SleepRotOffset = new Vector3(-80f, 0f, 0f); });
                Island.CampFurniture.BagPrompt(world, o);
                break;
            case "Save Totem":
                var totem = o.AddComponent<SaveTotem>();
                Island.CampFurniture.TotemPrompt(world, o);
                // Its message on the screen, made with the copy: a label of the template would say nothing.
                o.AddComponent<PlacedTotemLabel>(l => l.m_Totem = totem);
                break;
        }
    }
}

/// <summary>Gives a placed totem its on-screen saving message once it stands (a preview has none), kept while the totem does.</summary>
internal sealed class PlacedTotemLabel : Component
{
    public SaveTotem? m_Totem;
    private SceneObject? m_Label;

    private bool Placed() => GetComponent<BuildingPiece>()?.State == PieceState.Placed;

    protected override void OnUpdate()
    {
        if (m_Label != null || !Placed() || !m_Totem.IsAlive()) return;
        m_Label = World.CreateObject("Save Message");
        m_Label.AddComponent<ScreenLabel>(l => { l.m_Anchor = LabelAnchor.Center; l.m_Offset = new Vector2(0f, 120f); l.m_FontSize = 28f; });
        m_Label.AddComponent<SaveTotemLabel>(m => m.m_Totem = m_Totem);
    }

    protected override void OnDestroyed()
    {
        if (m_Label.IsAlive()) World.Destroy(m_Label);
    }
}
