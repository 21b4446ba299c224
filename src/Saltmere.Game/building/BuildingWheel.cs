using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game.GUISystem;

/// <summary>
/// The wheel in which the player chooses the piece to build: categories around a circle with a marker
/// on the chosen one, each fanning out its entries when the player goes into it. It opens while a
/// building tool is held, holds the view still, and hands the chosen piece to the player's
/// <c>SelectedBuildable</c>. Scroll moves the choice; a click (or a press of the wheel) goes into a
/// category and picks an entry. With touch input, taps on categories and entries drive it.
/// </summary>
// After the input handler, so the scroll read is this frame's.
[ExecutionOrder(100)]
public sealed class BuildingWheel : GUIBehaviour, IBuildingWheel
{
    public Window? m_Window;
    public RectTransform? m_SelectionHighlight;
    public Text? m_CategoryName;
    public Text? m_PieceName;
    /// <summary>0 to 50: the scroll input that must gather before the choice moves one step.</summary>
    public float m_ScrollThreeshold = 1f;
    public SoundPlayer m_RefreshAudio = new();
    public SoundPlayer m_SelectPieceAudio = new();
    /// <summary>Interface units from the centre to the marker.</summary>
    public float m_Distance = 211.7f;
    /// <summary>Degrees, −90 to 90: where category 0 sits, clockwise from the top.</summary>
    public float m_Offset;
    /// <summary>Degrees, −90 to 90, between neighbouring categories.</summary>
    public float m_Spacing;
    /// <summary>Pressing the mouse wheel does what a left click does, so the wheel needs no other button.</summary>
    public bool m_WheelButtonChooses = true;

    private BuildingCategory[] m_Categories = Array.Empty<BuildingCategory>();
    private BuildingCategory? targetCategory;
    private BuildingCategory? m_SelectedCategory;
    private int m_CategoryIndex;
    private bool m_ChoosingPiece;
    private BuildingPiece? m_SelectedPiece;
    private BuildingPiece? m_HighlightedPiece;
    private float m_CategoryScrollPos;
    private float m_PieceScrollPos;

    private PlayerEventHandler? m_Player;
    private InventoryController? m_Inventory;

    public bool ChoosingPiece => m_ChoosingPiece;
    public IReadOnlyList<BuildingCategory> Categories => m_Categories;
    public BuildingCategory? SelectedCategory => m_SelectedCategory;
    public int CategoryIndex => m_CategoryIndex;
    public BuildingPiece? SelectedPiece => m_SelectedPiece;
    public BuildingPiece? HighlightedPiece => m_HighlightedPiece;

    /// <summary>A tapped category, taken on the next frame.</summary>
    public IBuildingCategory? SelectionTarget { set => targetCategory = value as BuildingCategory; }

    public int GetCategoryIndex(BuildingCategory? category) => category == null ? -1 : Array.IndexOf(m_Categories, category);

    // ---- creation -----------------------------------------------------------------------------

    protected override void OnCreated()
    {
        m_Categories = GetComponentsInChildren<BuildingCategory>();
        Hook();
        foreach (var c in m_Categories) c.ShowPieces = false;
        if (m_PieceName.IsAlive()) m_PieceName.Enabled = false;
    }

    // A wheel made before the player or the inventory (the interface comes first) hooks on once they are there.
    protected override void OnFirstFrame() => Hook();

    private void Hook()
    {
        if (m_Player == null && Player is { } player)
        {
            m_Player = player;
            player.SelectBuildable.AddStartTryer(TryStart_SelectBuildable);
            player.SelectBuildable.AddStopTryer(TryStop_SelectBuildable);
        }
        if (m_Inventory == null && InventoryController.Instance is { } inventory)
        {
            m_Inventory = inventory;
            inventory.State.AddChangeListener(OnChanged_InventoryState);
        }
    }

    protected override void OnDestroyed()
    {
        if (m_Player != null)
        {
            m_Player.SelectBuildable.RemoveStartTryer(TryStart_SelectBuildable);
            m_Player.SelectBuildable.RemoveStopTryer(TryStop_SelectBuildable);
        }
        m_Inventory?.State.RemoveChangeListener(OnChanged_InventoryState);
    }

    // ---- opening and closing ------------------------------------------------------------------

    private bool HoldsBuildingTool => m_Player?.EquippedItem.Get() is { } item && item.HasProperty(PlayerBuilder.AllowsBuilding);

    private static bool Touch => GameController.InputManager is { UseTouchInput: true };

    public bool TryStart_SelectBuildable()
    {
        if (m_Player == null || (m_Inventory != null && !m_Inventory.IsClosed) || !HoldsBuildingTool) return false;
        m_Window?.Open();
        m_Player.ViewLocked.Set(true);
        return true;
    }

    public bool TryStop_SelectBuildable()
    {
        // The first stop only leaves the entries for the categories; the next one closes the wheel.
        if (!Touch && m_ChoosingPiece)
        {
            m_ChoosingPiece = false;
            return false;
        }
        m_Window?.Close(false);
        m_Player?.ViewLocked.Set(false);
        return true;
    }

    private void OnChanged_InventoryState()
    {
        if (m_Inventory == null || m_Inventory.IsClosed || m_Player == null) return;
        // Two requests at most: the first may only leave the entries.
        for (int i = 0; i < 3 && m_Player.SelectBuildable.Active; i++) m_Player.SelectBuildable.TryStop();
    }

    // ---- every frame --------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (m_Window == null || !m_Window.IsOpen || m_Player == null) return;
        var player = m_Player;
        bool touch = Touch;
        float scroll = player.ScrollValue.Get();
        float thr = m_ScrollThreeshold;

        if (!HoldsBuildingTool)
        {
            player.SelectBuildable.TryStop();
            return;
        }

        var category = m_SelectedCategory;
        if (category != null)
        {
            ShowEntryName();
            if (touch)
            {
                if (m_SelectedPiece != null && m_SelectedPiece.BuildableObject != player.SelectedBuildable.Get())
                    player.SelectedBuildable.Set(m_SelectedPiece.BuildableObject);
            }
            else if (ChooseClicked())
            {
                if (m_ChoosingPiece && m_HighlightedPiece != null)
                {
                    m_SelectedPiece = m_HighlightedPiece;
                    player.SelectedBuildable.Set(m_SelectedPiece.BuildableObject);
                    m_SelectPieceAudio.Play2D(ItemSelectionMethod.RandomlyButExcludeLast);
                }
                m_ChoosingPiece = !m_ChoosingPiece;
            }

            if (!m_ChoosingPiece)
            {
                if (category.ShowPieces) category.ShowPieces = false;
            }
            else if (!category.ShowPieces)
            {
                category.ShowPieces = true;
                m_PieceScrollPos = 0f;
                m_HighlightedPiece = category.SelectFirst();
                if (!touch) return;
            }
            else
            {
                m_PieceScrollPos = Math.Clamp(m_PieceScrollPos + scroll, -thr, thr);
                if (touch) m_HighlightedPiece = m_SelectedPiece = category.HighlightedPiece;
                else
                {
                    if (Reached(m_PieceScrollPos, scroll, thr))
                    {
                        m_PieceScrollPos = 0f;
                        category.Select(category.CurrentIndex + (scroll > 0f ? 1 : -1), true);
                        m_HighlightedPiece = category.HighlightedPiece;
                    }
                    return;
                }
            }
        }

        m_CategoryScrollPos = Math.Clamp(m_CategoryScrollPos + scroll, -thr, thr);
        var previous = m_SelectedCategory;
        if (targetCategory != null)
        {
            m_CategoryScrollPos = 0f;
            int index = GetCategoryIndex(targetCategory);
            if (index >= 0)
            {
                m_CategoryIndex = index;
                m_SelectedCategory = m_Categories[index];
            }
            targetCategory = null;
        }
        else if (m_Categories.Length > 0 && Reached(m_CategoryScrollPos, scroll, thr))
        {
            m_CategoryScrollPos = 0f;
            int n = m_Categories.Length;
            m_CategoryIndex = ((m_CategoryIndex + (scroll > 0f ? 1 : -1)) % n + n) % n;
            m_SelectedCategory = m_Categories[m_CategoryIndex];
        }

        if (m_SelectedCategory != previous)
        {
            previous?.ShowPieces = false;
            m_Window.Refresh();
            m_RefreshAudio.Play2D(ItemSelectionMethod.RandomlyButExcludeLast);
            if (m_CategoryName.IsAlive() && m_SelectedCategory != null) m_CategoryName.Value = Localized(m_SelectedCategory.CategoryName);
            if (touch) m_ChoosingPiece = true;
        }

        if (m_SelectedCategory != null) PlaceMarker();
    }

    /// <summary>
    /// The gathered input stands at the bound the scroll pushes towards. A frame without scroll never
    /// counts: with a threshold of 0 the choice would otherwise run on every frame.
    /// </summary>
    private static bool Reached(float position, float scroll, float thr)
        => scroll != 0f && MathF.Abs(position - thr * (scroll >= 0f ? 1f : -1f)) < float.Epsilon;

    private bool ChooseClicked()
    {
        var input = World.Input;
        return input.GetMouseButtonDown(MouseButton.Left) || (m_WheelButtonChooses && input.GetMouseButtonDown(MouseButton.Middle));
    }

    private void ShowEntryName()
    {
        if (!m_PieceName.IsAlive()) return;
        if (m_ChoosingPiece)
        {
            if (m_HighlightedPiece == null) return;
            m_PieceName.Enabled = true;
            m_PieceName.Value = Localized(m_HighlightedPiece.PieceName);
        }
        else
        {
            m_PieceName.Enabled = true;
            m_PieceName.Value = m_SelectedPiece != null ? Localized(m_SelectedPiece.PieceName) : "";
        }
    }

    private string Localized(LocalizedStringReference? reference)
        => reference != null && reference.IsAssigned ? reference.String[LanguageHelper.Of(World)] : "";

    /// <summary>The marker turned clockwise from the top by the category's angle, at the wheel's radius.</summary>
    private void PlaceMarker()
    {
        if (!m_SelectionHighlight.IsAlive()) return;
        float angle = m_Offset + m_Spacing * m_CategoryIndex;
        if (!m_SelectionHighlight.SceneObject.ActiveSelf) m_SelectionHighlight.SceneObject.SetActive(true);
        // Interface y runs down the screen, and a positive turn about the view axis is clockwise.
        m_SelectionHighlight.Transform.LocalRotation = MathX.Euler(0f, 0f, angle);
        float a = angle * MathX.Deg2Rad;
        m_SelectionHighlight.AnchoredPosition = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * m_Distance;
    }
}

/// <summary>One group of the wheel's entries; it shows them while the player chooses among them.</summary>
[ExecutionOrder(-2000)]
public sealed class BuildingCategory : Component, IBuildingCategory
{
    public static readonly Color HighlightColor = new(0f, 1f, 0f, 0.85f);

    public LocalizedStringReference m_CategoryName = new();
    /// <summary>0.5 to 2: the scale of the highlighted entry.</summary>
    public float m_SelectionScale = 1.1f;

    private BuildingPiece[]? m_Pieces;
    private bool m_ShowPieces;
    private BuildingPiece? m_HighlightedPiece;
    private int m_CurrentIndex;

    public LocalizedStringReference CategoryName => m_CategoryName;
    public BuildingPiece? HighlightedPiece => m_HighlightedPiece;
    public int CurrentIndex => m_CurrentIndex;
    public IReadOnlyList<BuildingPiece> Pieces => m_Pieces ??= Gather();

    private BuildingPiece[] Gather() => GetComponentsInChildren<BuildingPiece>();

    protected override void OnCreated() => m_Pieces ??= Gather();

    // Touch may come into use after the wheel was made (the first touch): the selector is added then.
    protected override void OnEnabled()
    {
        if (GameController.InputManager is { UseTouchInput: true } && GetComponent<BuildingCategorySelector>() == null)
            SceneObject.AddComponent<BuildingCategorySelector>();
    }

    public bool ShowPieces
    {
        get => m_ShowPieces;
        set
        {
            foreach (var p in Pieces)
                if (p.IsAlive()) p.SceneObject.SetActive(value);
            m_ShowPieces = value;
        }
    }

    public void Select(int index, bool ignoreSame)
    {
        var pieces = Pieces;
        int n = pieces.Count;
        if (n == 0) return;
        int i = (index % n + n) % n;
        if (!ignoreSame && i == m_CurrentIndex && GameController.InputManager is { UseTouchInput: true }
            && GameController.LocalPlayer is { } player && player.SelectBuildable.TryStop())
            return;
        m_CurrentIndex = i;
        m_HighlightedPiece = pieces[i];
        for (int k = 0; k < n; k++)
        {
            var p = pieces[k];
            if (!p.IsAlive()) continue;
            bool on = k == i;
            p.Transform.LocalScale = on ? new Vector3(m_SelectionScale) : Vector3.One;
            if (on) p.SetCustomColor(HighlightColor);
            else p.SetDefaultColor();
        }
    }

    /// <summary>Selects the first position holding the entry, as a tap would; nothing for an entry from elsewhere.</summary>
    public void Select(IBuildingWheelEntry entry)
    {
        var pieces = Pieces;
        for (int i = 0; i < pieces.Count; i++)
            if (ReferenceEquals(pieces[i], entry)) { Select(i, false); return; }
    }

    public BuildingPiece? SelectFirst()
    {
        if (Pieces.Count == 0) return null;
        Select(0, true);
        return m_HighlightedPiece;
    }

    public BuildingPiece? SelectNext()
    {
        Select(m_CurrentIndex + 1, true);
        return m_HighlightedPiece;
    }

    public BuildingPiece? SelectPrevious()
    {
        Select(m_CurrentIndex - 1, true);
        return m_HighlightedPiece;
    }
}

/// <summary>
/// An entry of the wheel: the picture of one piece to build, its name, and the piece template it stands
/// for. Not the placeable piece of the same name: this one lives on the interface.
/// </summary>
public sealed class BuildingPiece : Component, IBuildingWheelEntry
{
    public LocalizedStringReference m_PieceName = new();
    public Game.BuildingPiece? m_BuildableObject;

    private Image? m_Image;
    private Color m_DefaultColor = Color.White;

    public LocalizedStringReference PieceName => m_PieceName;
    public Game.BuildingPiece? BuildableObject => m_BuildableObject;
    public Sprite? Icon => m_Image?.Sprite;

    protected override void OnCreated()
    {
        m_Image = GetComponent<Image>();
        if (m_Image != null) m_DefaultColor = m_Image.Color;
    }

    protected override void OnEnabled()
    {
        if (GameController.InputManager is { UseTouchInput: true } && GetComponent<BuildingPieceSelector>() == null)
            SceneObject.AddComponent<BuildingPieceSelector>();
    }

    public void SetCustomColor(Color color)
    {
        if (m_Image.IsAlive()) m_Image.Color = color;
    }

    public void SetDefaultColor()
    {
        if (m_Image.IsAlive()) m_Image.Color = m_DefaultColor;
    }
}
