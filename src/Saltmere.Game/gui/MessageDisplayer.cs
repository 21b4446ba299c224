using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// The stack of short messages to the player: each is a copy of the template line, added last, that
/// stands for <see cref="m_FadeDelay"/> seconds and then fades out and goes away.
/// </summary>
public sealed class MessageDisplayer : MonoSingleton<MessageDisplayer>
{
    public SceneObject? m_MessageTemplate;
    public Color m_BaseMessageColor = new(1f, 0.92f, 0.016f, 1f);
    public float m_FadeDelay = 3f;
    public float m_FadeSpeed = 0.3f;

    /// <summary>Messages on screen now, oldest first.</summary>
    public int ShownCount { get; private set; }

    protected override void OnFirstFrame()
    {
        if (m_MessageTemplate.IsAlive()) m_MessageTemplate.SetActive(false);
    }

    /// <summary>Shows <paramref name="message"/>; an all-zero colour stands for the base colour, whose alpha becomes the line's.</summary>
    public void PushMessage(string message, Color color = default, int lineHeight = 16)
    {
        if (!m_MessageTemplate.IsAlive()) return;
        if (color.R == 0f && color.G == 0f && color.B == 0f && color.A == 0f) color = m_BaseMessageColor;
        var copy = World.Instantiate(m_MessageTemplate, m_MessageTemplate.Transform.Parent);
        copy.SetActive(true);
        copy.Transform.SetAsLastSibling();
        var text = copy.GetComponentInChildren<Text>(includeInactive: true);
        var group = copy.GetComponent<CanvasGroup>();
        if (text == null || group == null) return;
        text.Value = message;
        text.Color = new Color(color.R, color.G, color.B, 1f);
        if (copy.GetComponent<LayoutElement>() is { } layout) layout.PreferredHeight = lineHeight;
        group.Alpha = color.A;
        ShownCount++;
        StartRoutine(C_FadeMessage(copy, group));
    }

    private IEnumerator C_FadeMessage(SceneObject message, CanvasGroup group)
    {
        yield return Wait.Seconds(m_FadeDelay);
        if (!message.IsAlive()) { ShownCount--; yield break; }
        while (group.IsAlive() && group.Alpha > float.Epsilon)
        {
            group.Alpha = MathX.MoveTowards(group.Alpha, 0f, TimeController.deltaTime * m_FadeSpeed);
            yield return null;
        }
        ShownCount--;
        World.Destroy(message);
    }
}

/// <summary>A line of text on the interface with its own root to show or hide.</summary>
[Serializable]
public sealed class MessageForPlayer
{
    public SceneObject? m_Root;
    public Text? m_Text;

    public void Toggle(bool show)
    {
        if (m_Root.IsAlive()) m_Root.SetActive(show);
    }

    public void SetText(string text)
    {
        if (m_Text.IsAlive()) m_Text.Value = text;
    }
}

/// <summary>A named list of objects switched on and off together.</summary>
[Serializable]
public sealed class ObjectHolder
{
    public string m_Name;
    public List<SceneObject> m_ObjectList;

    public ObjectHolder(string name, List<SceneObject> objects)
    {
        m_Name = name;
        m_ObjectList = objects;
    }

    public string Name => m_Name;

    public void ActivateObjects(bool active)
    {
        foreach (var o in m_ObjectList)
            if (o.IsAlive()) o.SetActive(active);
    }
}

/// <summary>Small widgets made in code under a parent rectangle.</summary>
public static class GUIUtils
{
    /// <summary>An image of size zero centred on the parent, not a target of pointer rays.</summary>
    public static Image CreateImageUnder(string name, RectTransform parent)
    {
        var o = parent.World.CreateObject(name, parent.Transform);
        o.Layer = Layers.UI;
        var rt = o.AddComponent<RectTransform>(r => { r.m_Pivot = new System.Numerics.Vector2(0.5f, 0.5f); r.m_SizeDelta = System.Numerics.Vector2.Zero; });
        o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        _ = rt;
        return o.AddComponent<Image>(i => i.m_RaycastTarget = false);
    }

    /// <summary>A text of the parent's size aligned to <paramref name="anchor"/>, not a target of pointer rays.</summary>
    public static Text CreateTextUnder(string name, RectTransform parent, TextAnchor anchor)
    {
        var o = parent.World.CreateObject(name, parent.Transform);
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>(r => r.Stretch());
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        return o.AddComponent<Text>(t => { t.m_Alignment = anchor; t.m_RaycastTarget = false; });
    }
}
