using System.Globalization;
using Saltmere.Engine;
using Saltmere.Engine.UI;

using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Game;

/// <summary>
/// The small window that asks how many units to move: a slider from 1 to the stack, steps of 10 on the
/// plus and minus buttons for stacks above 9 (else 1), "all", and "okay", which answers whoever asked.
/// One per scene; the static <see cref="Show(SavableItem, Action{int})"/> reaches the running world's.
/// </summary>
public sealed class CountDialogue : Component
{
    [DesignerField] public Window? window;
    [DesignerField] public Text? countText;
    [DesignerField] public Slider? slider;
    [DesignerField] public UiButton? okayButton;
    [DesignerField] public UiButton? allButton;
    [DesignerField] public UiButton? minusButton;
    [DesignerField] public UiButton? plusButton;
    /// <summary>Closes the dialogue without moving anything.</summary>
    [DesignerField] public UiButton? cancelButton;
    [DesignerField] public Image? icon;
    private Action<int>? onSelected;

    private sealed class Instance { public CountDialogue? Dialogue; }

    /// <summary>The dialogue of <paramref name="world"/>, if it has one.</summary>
    public static CountDialogue? Of(World world) => world.Services.Get<Instance>()?.Dialogue is { } d && d.IsAlive() ? d : null;

    public bool IsShown => window.IsAlive() && window.IsOpen;

    protected override void OnCreated()
    {
        World.Services.GetOrAdd(static _ => new Instance()).Dialogue = this;
        window ??= GetComponentsInChildren<Window>(includeInactive: true).FirstOrDefault();
        slider?.OnValueChanged.AddListener(UpdateCount);
        okayButton?.OnClick.AddListener(OnOkay);
        allButton?.OnClick.AddListener(OnAll);
        minusButton?.OnClick.AddListener(() => OnChange(false));
        plusButton?.OnClick.AddListener(() => OnChange(true));
        cancelButton?.OnClick.AddListener(() => window?.Close(false));
    }

    protected override void OnDestroyed()
    {
        if (World.Services.Get<Instance>() is { } i && i.Dialogue == this) i.Dialogue = null;
    }

    /// <summary>Asks how many of <paramref name="item"/>'s units; <paramref name="onSelected"/> hears the answer on "okay".</summary>
    public static void Show(SavableItem item, Action<int> onSelected)
    {
        if (World.Current is { } world) Show(world, item, onSelected);
    }

    public static void Show(World world, SavableItem item, Action<int> onSelected)
    {
        var dialogue = Of(world);
        if (dialogue == null)
        {
            world.Log.Warning("[CountDialogue] - There is no count dialogue in the scene; nothing is moved");
            return;
        }
        dialogue.onSelected = onSelected;
        if (dialogue.slider.IsAlive())
        {
            dialogue.slider.WholeNumbers = true;
            dialogue.slider.MinValue = 1f;
            dialogue.slider.MaxValue = item.CurrentInStack;
            dialogue.slider.Value = dialogue.slider.MinValue;
        }
        dialogue.UpdateCount(1f);
        if (dialogue.icon.IsAlive()) dialogue.icon.Sprite = item.ItemData.Icon;
        dialogue.window?.Open();
    }

    public void UpdateCount(float count)
    {
        if (countText.IsAlive()) countText.Value = ((int)count).ToString(CultureInfo.InvariantCulture);
    }

    public void OnChange(bool positive)
    {
        if (!slider.IsAlive()) return;
        float step = (int)slider.MaxValue > 9 ? 10f : 1f;
        slider.Value += positive ? step : -step;
    }

    public void OnAll()
    {
        if (slider.IsAlive()) slider.Value = slider.MaxValue;
    }

    public void OnOkay()
    {
        var answer = onSelected;
        onSelected = null;
        if (answer != null && slider.IsAlive()) answer((int)slider.Value);
        window?.Close(false);
    }
}
