/*
 * Collects typed characters into one line of text while the widget holds the selection. Each frame
 * OnUpdate reads the world's input and passes edits through Value, which cuts, stores, shows and
 * then announces the text. Writing m_Text directly skips those steps.
 */
namespace Saltmere.Engine.UI;

/// <summary>A one-line text box: typing goes in while it is selected; Enter ends the edit.</summary>
public class InputField : Selectable
{
    public Text? m_TextComponent;
    public Text? m_Placeholder;
    public int m_CharacterLimit;
    public string m_Text = "";

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public string Value
    {
        get => m_Text;
        set
        {
            var v = value ?? "";
            // A limit of 0 or less means no limit. With a limit of 5, adding "!" to "hello" is cut
            // back to "hello", so the next line returns and no event is raised.
            if (m_CharacterLimit > 0 && v.Length > m_CharacterLimit) v = v[..m_CharacterLimit];
            if (v == m_Text) return;
            m_Text = v;
            Show();
            OnValueChanged.Invoke(v, World.Log);
        }
    }

    public bool IsFocused => HasSelection;

    protected override void OnCreated()
    {
        base.OnCreated();
        Show();
    }

    private void Show()
    {
        if (m_TextComponent.IsAlive()) m_TextComponent.Value = m_Text;
        if (m_Placeholder.IsAlive()) m_Placeholder.Enabled = m_Text.Length == 0;
    }

    protected override void OnUpdate()
    {
        if (!IsFocused || !IsInteractable()) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Enter))
        {
            OnEndEdit.Invoke(m_Text, World.Log);
            Ui.SetSelected(null);
            return;
        }
        string typed = input.TypedText;
        // Backspace goes first, so characters typed in the same frame land after the shortened
        // text.
        if (input.GetKeyDown(Key.Backspace) && m_Text.Length > 0) Value = m_Text[..^1];
        if (typed.Length > 0)
        {
            Span<char> keep = stackalloc char[typed.Length];
            int n = 0;
            foreach (char c in typed) if (!char.IsControl(c)) keep[n++] = c;
            if (n > 0) Value = m_Text + new string(keep[..n]);
        }
    }

    public override void OnDeselect(BaseEventData e)
    {
        // Read before the base call, which clears HasSelection.
        bool was = HasSelection;
        base.OnDeselect(e);
        if (was) OnEndEdit.Invoke(m_Text, World.Log);
    }
}
