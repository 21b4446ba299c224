using System.Globalization;
using System.Text;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// Lets the player put pieces into the world: while a building tool or a placeable item is held, a
/// preview of the chosen piece follows the view; the rotate request turns it and the place request puts
/// a copy there. A building tool pays the piece's materials from the inventory; a placeable item is used
/// up one at a time.
/// </summary>
public sealed class PlayerBuilder : PlayerBehaviour, IPlayerBuilder
{
    public const string IsPlaceable = "Is Placeable";
    public const string AllowsBuilding = "Allows Building";
    public const string MissingMaterials = "You don't have all the required materials: \n";
    public const string MaterialEntry = "<color=yellow>{0}</color> x {1}, ";
    public const int MessageLineHeight = 48;

    public BuildingHelpers m_BuildingHelpers = new();
    /// <summary>Degrees per second while the rotate request is held at full strength.</summary>
    public float m_RotationSpeed = 120f;
    public AudioSource? m_AudioSource;
    public GenericShake m_PlaceShake = new();
    /// <summary>No behaviour reads it.</summary>
    public float m_NextTimeCanPlayAudio;
    /// <summary>The first line of the missing-materials message, and one line per required item ({0} its name, {1} the amount).</summary>
    public LocalizedStringReference? m_MissingMaterialsText;
    public LocalizedStringReference? m_MaterialText;

    private PlayerEventHandler? m_Player;
    private ItemContainer? m_InventoryContainer;
    private BuildingPiece? m_SelectedPiece;

    // A placeable item is placed by the tryer itself: the place listener must not add a second piece.
    private bool m_PlacedByTryer;
    private bool m_Started;

    public BuildingHelpers Helpers => m_BuildingHelpers;

    /// <summary>A placement preview exists.</summary>
    public bool Previewing => m_BuildingHelpers.PreviewExists();

    public bool CanPlace() => m_BuildingHelpers.PlacementAllowed;

    // ---- start --------------------------------------------------------------------------------

    protected override void OnFirstFrame()
    {
        m_Player = GameController.LocalPlayer ?? Player;
        m_BuildingHelpers.Initialize(Transform);
        m_BuildingHelpers.Player = m_Player;
        if (m_Player == null) return;
        m_Player.PlaceObject.SetTryer(Try_Place);
        m_Player.PlaceObject.AddListener(On_PlaceObject);
        m_Player.RotateObject.SetTryer(Try_RotateObject);
        m_Player.EquippedItem.AddChangeListener(OnChanged_EquippedItem);
        m_Player.SelectedBuildable.AddChangeListener(OnChanged_SelectedBuildable);
        m_InventoryContainer = GUIController.Instance?.GetContainer(ItemContainer.InventoryName);
        m_Started = true;
        // Something may already be in hand.
        if (m_Player.EquippedItem.Get() != null) OnChanged_EquippedItem();
    }

    protected override void OnDestroyed()
    {
        if (m_Started && m_Player != null)
        {
            m_Player.PlaceObject.SetTryer(null);
            m_Player.PlaceObject.RemoveListener(On_PlaceObject);
            m_Player.RotateObject.SetTryer(null);
            m_Player.EquippedItem.RemoveChangeListener(OnChanged_EquippedItem);
            m_Player.SelectedBuildable.RemoveChangeListener(OnChanged_SelectedBuildable);
        }
        m_BuildingHelpers.ClearPreview();
    }

    // ---- what to preview ----------------------------------------------------------------------

    private SavableItem? Equipped => m_Player?.EquippedItem.Get();

    private static bool Has(SavableItem? item, string property) => item != null && item.HasProperty(property);

    private void OnChanged_EquippedItem()
    {
        var player = m_Player!;
        var item = Equipped;
        if (item != null)
        {
            if (Has(item, IsPlaceable)) player.SelectedBuildable.Set(item.ItemData.WorldObject?.GetComponent<BuildingPiece>());
            if (Has(item, AllowsBuilding)) player.SelectedBuildable.Set(m_SelectedPiece);
        }
        RefreshPreview();
    }

    private void OnChanged_SelectedBuildable()
    {
        if (Has(Equipped, AllowsBuilding)) m_SelectedPiece = m_Player!.SelectedBuildable.Get();
        RefreshPreview();
    }

    private void RefreshPreview()
    {
        var helpers = m_BuildingHelpers;
        var selected = m_Player!.SelectedBuildable.Get();
        var item = Equipped;
        bool wanted = selected.IsAlive() && (Has(item, AllowsBuilding) || Has(item, IsPlaceable));
        // The same piece still wanted: the preview there is the one it would be replaced with.
        if (wanted && helpers.PreviewExists() && helpers.CurrentTemplate == selected) return;
        helpers.ClearPreview();
        if (!wanted) return;
        helpers.SpawnPreview(selected!.SceneObject);
        if (helpers.CurrentPreviewPiece is { } preview)
            foreach (var r in preview.Renderers)
                if (r.IsAlive() && r.Material != null) { helpers.PreviewColor = r.Material.Color; break; }
    }

    // ---- every frame --------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (!m_Started) return;
        var helpers = m_BuildingHelpers;
        // The snap is found anew each frame.
        helpers.HasSocket = false;
        if (!helpers.PreviewExists()) return;
        helpers.LookForSnaps();
        helpers.ManagePreview();
    }

    // ---- requests -----------------------------------------------------------------------------

    public bool Try_RotateObject(float value)
    {
        if (m_Player == null || m_Player.ViewLocked.Get() || !m_BuildingHelpers.PreviewExists()) return false;
        m_BuildingHelpers.RotationOffset += m_RotationSpeed * value * TimeController.deltaTime;
        return true;
    }

    public bool Try_Place()
    {
        var helpers = m_BuildingHelpers;
        var preview = helpers.CurrentPreviewPiece;
        if (!helpers.PreviewExists() || preview == null || !helpers.PlacementAllowed) return false;
        var item = Equipped;
        if (Has(item, IsPlaceable))
        {
            helpers.PlacePiece();
            PlayPlacement(preview);
            if (item!.CurrentInStack < 2) m_Player!.DestroyEquippedItem.Try();
            else item.CurrentInStack--;
            m_PlacedByTryer = true;
            return true;
        }

        var inventory = m_InventoryContainer.IsAlive() ? m_InventoryContainer : m_InventoryContainer = GUIController.Instance?.FindContainer(ItemContainer.InventoryName);
        foreach (var required in preview.RequiredItems)
        {
            if (required == null) continue;
            if (inventory == null || inventory.GetItemCount(required.Name) < required.Amount)
            {
                MessageDisplayer.Instance?.PushMessage(MissingMaterialsMessage(preview), default, MessageLineHeight);
                return false;
            }
        }
        PlayPlacement(preview);
        foreach (var required in preview.RequiredItems)
            if (required != null) inventory!.RemoveItems(required.Name, required.Amount);
        return true;
    }

    private void On_PlaceObject()
    {
        if (m_PlacedByTryer)
        {
            m_PlacedByTryer = false;
            return;
        }
        m_BuildingHelpers.PlacePiece();
    }

    private void PlayPlacement(BuildingPiece piece)
    {
        piece.BuildAudio.Play(ItemSelectionMethod.RandomlyButExcludeLast, m_AudioSource, 1f);
        m_PlaceShake.Shake(1f);
    }

    /// <summary>The first line, then every required item with its amount, each line ending in ", ".</summary>
    public string MissingMaterialsMessage(BuildingPiece piece)
    {
        var language = LanguageHelper.Of(World);
        string head = Localized(m_MissingMaterialsText, language) ?? MissingMaterials;
        string entry = Localized(m_MaterialText, language) ?? MaterialEntry;
        var db = GameController.ItemDatabase ?? ItemDatabase.Of(World);
        var text = new StringBuilder(head);
        foreach (var required in piece.RequiredItems)
        {
            if (required == null) continue;
            string name = required.Name;
            if (db != null && db.FindItemByName(name, out var data) && data != null && data.DisplayName.IsAssigned && data.DisplayName.String.Has(language))
                name = data.DisplayName.String[language];
            text.Append(string.Format(CultureInfo.InvariantCulture, entry, name, required.Amount));
        }
        return text.ToString();
    }

    private static string? Localized(LocalizedStringReference? reference, Language language)
        => reference != null && reference.IsAssigned && reference.String.Has(language) ? reference.String[language] : null;
}
