using System.Numerics;

namespace Saltmere.Engine.UI;

/// <summary>
/// A choice among a list of texts: the caption shows the chosen one; a click opens a list of rows
/// below it, and a click on a row chooses that option and closes the list. A long list shows at most
/// <see cref="m_MaxVisibleRows"/> rows at once and the wheel moves through it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, IScrollHandler
{
    public Text? m_CaptionText;
    public List<string> m_Options = new();
    public int m_Value;
    public float m_RowHeight = 28f;
    /// <summary>0 shows every option.</summary>
    public int m_MaxVisibleRows;

    public UiEvent<int> OnValueChanged { get; } = new();

    // Rows are kept between openings and only added when the list grows.
    private RectTransform? _list;
    private readonly List<Button> _rows = new();
    private readonly List<Text> _rowTexts = new();
    private int _first;

    public IReadOnlyList<string> Options => m_Options;
    public bool IsExpanded => _list.IsAlive() && _list.SceneObject.ActiveSelf;

    /// <summary>The chosen option's index, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private int Clean(int v) => m_Options.Count == 0 ? 0 : Math.Clamp(v, 0, m_Options.Count - 1);

    private void Set(int value, bool notify)
    {
        int v = Clean(value);
        bool changed = v != m_Value;
        m_Value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v, World.Log);
    }

    // Changing the options closes the list, so no row shows an option that is gone.
    public void ClearOptions()
    {
        Hide();
        m_Options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Hide();
        foreach (var o in options) m_Options.Add(o ?? "");
        m_Value = Clean(m_Value);
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option's text on the caption (empty when there are no options).</summary>
    public void RefreshShownValue()
    {
        if (m_CaptionText.IsAlive()) m_CaptionText.Value = m_Options.Count == 0 ? "" : m_Options[Clean(m_Value)];
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Value = Clean(m_Value);
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        // A click on the list's background between rows bubbles up here: it neither chooses nor closes.
        if (IsExpanded && InList(e.RawPointerPress)) return;
        if (IsExpanded) Hide(); else Show();
    }

    private bool InList(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (_list.IsAlive() && t == _list.Transform) return true;
        return false;
    }

    public void Show()
    {
        if (m_Options.Count == 0) return;
        _list ??= BuildList();
        int visible = VisibleRows;
        while (_rows.Count < visible) AddRow(_rows.Count);
        // The chosen option heads the list, as far as the end allows.
        _first = Math.Clamp(m_Value, 0, m_Options.Count - visible);
        for (int i = 0; i < _rows.Count; i++) _rows[i].SceneObject.SetActive(i < visible);
        ShowRows();
        _list.SizeDelta = new Vector2(0, m_RowHeight * visible);
        _list.SceneObject.SetActive(true);
        // Drawn and hit after its siblings, so the open list lies over the widgets beside it.
        Transform.SetAsLastSibling();
    }

    private int VisibleRows => m_MaxVisibleRows > 0 ? Math.Min(m_MaxVisibleRows, m_Options.Count) : m_Options.Count;

    private void ShowRows()
    {
        int visible = VisibleRows;
        for (int i = 0; i < visible; i++) _rowTexts[i].Value = m_Options[_first + i];
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsExpanded || e.ScrollDelta.Y == 0) return;
        // Wheel up shows the options above.
        int first = Math.Clamp(_first - Math.Sign(e.ScrollDelta.Y), 0, m_Options.Count - VisibleRows);
        if (first == _first) return;
        _first = first;
        ShowRows();
    }

    public void Hide()
    {
        if (_list.IsAlive()) _list.SceneObject.SetActive(false);
    }

    private RectTransform BuildList()
    {
        var o = World.CreateObject("Dropdown List", Transform);
        o.Layer = Layers.UI;
        var rt = o.AddComponent<RectTransform>();
        // Across the full width, hanging from the bottom edge (y grows downwards).
        rt.m_AnchorMin = new Vector2(0, 1); rt.m_AnchorMax = new Vector2(1, 1);
        rt.m_Pivot = new Vector2(0.5f, 0);
        rt.m_SizeDelta = Vector2.Zero;
        rt.SceneObject.AddComponent<Image>(i => i.m_Color = new Color(0.12f, 0.14f, 0.17f, 0.97f));
        return rt;
    }

    private void AddRow(int index)
    {
        var o = World.CreateObject("Item " + index, _list!.Transform);
        o.Layer = Layers.UI;
        var rt = o.AddComponent<RectTransform>();
        // Row i from the list's top edge down.
        rt.m_AnchorMin = new Vector2(0, 0); rt.m_AnchorMax = new Vector2(1, 0);
        rt.m_Pivot = new Vector2(0.5f, 0);
        rt.m_SizeDelta = new Vector2(0, m_RowHeight);
        rt.AnchoredPosition = new Vector2(0, index * m_RowHeight);
        var img = o.AddComponent<Image>(i => i.m_Color = new Color(0.2f, 0.24f, 0.29f));
        var text = UiBuilder.CreateText(o.Transform, "Label", "", m_RowHeight * 0.6f, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(8, 0, 8, 0);
        var button = o.AddComponent<Button>(b => b.m_TargetGraphic = img);
        button.OnClick.AddListener(() => Choose(index));
        _rows.Add(button);
        _rowTexts.Add(text);
    }

    private void Choose(int row)
    {
        Hide();
        Value = _first + row;
    }
}
