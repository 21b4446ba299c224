using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.UI;
using Saltmere.Game;

namespace Saltmere.Content.Interface;

/// <summary>
/// How windows show and hide: a short grow and fade in on "Show", the reverse on "Hide", a little pulse
/// on "Refresh", each as fast as the window's speed parameters say.
/// </summary>
public static class WindowLook
{
    public const float ShowSeconds = 0.16f, HideSeconds = 0.14f;

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Window")
            .AddTrigger("Show").AddTrigger("Hide").AddTrigger("Refresh")
            .AddFloat("Show Speed", 1.3f).AddFloat("Hide Speed", 1.3f).AddFloat("Refresh Speed", 1.3f);
        var show = new AnimationClip("Show").SetScale("", Curve.Smooth((0f, 0.94f), (ShowSeconds, 1f)), Curve.Smooth((0f, 0.94f), (ShowSeconds, 1f)), null);
        var hide = new AnimationClip("Hide").SetScale("", Curve.Smooth((0f, 1f), (HideSeconds, 0.94f)), Curve.Smooth((0f, 1f), (HideSeconds, 0.94f)), null);
        var pulse = new AnimationClip("Refresh").SetScale("", Curve.Smooth((0f, 1f), (0.08f, 1.025f), (0.16f, 1f)), Curve.Smooth((0f, 1f), (0.08f, 1.025f), (0.16f, 1f)), null);
        var open = new AnimationClip("Open", loop: true).SetScale("", Curve.Constant(0f, 1f, 1f), Curve.Constant(0f, 1f, 1f), null);
        var hideState = c.AddState("Hide", hide);
        hideState.SpeedParameter = "Hide Speed";
        hideState.AddBehaviour<FadeGroup>(f => f.Mode = -1);
        var showState = c.AddState("Show", show);
        showState.SpeedParameter = "Show Speed";
        showState.AddBehaviour<FadeGroup>(f => f.Mode = 1);
        var refreshState = c.AddState("Refresh", pulse);
        refreshState.SpeedParameter = "Refresh Speed";
        var openState = c.AddState("Open", open);
        c.DefaultState = hideState;
        c.AddAnyStateTransition(showState).When("Show");
        c.AddAnyStateTransition(hideState).When("Hide");
        c.AddAnyStateTransition(refreshState).When("Refresh");
        showState.AddTransition(openState).AfterExitTime(1f);
        refreshState.AddTransition(openState).AfterExitTime(1f);
        openState.AddBehaviour<FadeGroup>();
        refreshState.AddBehaviour<FadeGroup>();
        return c;
    }

    /// <summary>Gives a window the animator and its own canvas and raycaster, so closing it leaves the rest of the interface alone.</summary>
    public static Window Make(SceneObject o, Window.OpenTrigger trigger, ET.InventoryState state = ET.InventoryState.Normal)
    {
        o.AddComponent<Canvas>();
        o.AddComponent<GraphicRaycaster>();
        o.AddComponent<CanvasGroup>();
        var animator = o.AddComponent<Animator>(a => a.m_Controller = Controller());
        return o.AddComponent<Window>(w => { w.m_OpenTrigger = trigger; w.m_StateTrigger = state; w.m_Animator = animator; });
    }

    /// <summary>The window's alpha follows its state: up while showing, down while hiding.</summary>
    private sealed class FadeGroup : StateMachineBehaviour
    {
        /// <summary>1 fades in, -1 fades out, 0 holds the window fully shown.</summary>
        public int Mode;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info)
        {
            if (animator.GetComponent<CanvasGroup>() is not { } group) return;
            float t = MathX.Clamp01(info.NormalizedTime);
            group.Alpha = Mode > 0 ? t : Mode < 0 ? 1f - t : 1f;
        }
    }
}
