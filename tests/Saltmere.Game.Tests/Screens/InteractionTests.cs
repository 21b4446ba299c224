/*
 * Checks what the player's view ray reports and what follows from it: the too-close flag, the
 * callbacks on interactables, the interact action and the on-screen prompt. Tests place a wall at
 * a measured distance from the eyes, turn the view towards or away from it, and read RaycastData
 * or the counters of the counting interactable. Both helpers step the world twice, so each call
 * also gives the ray two updates, which the expected counts depend on.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Screens;

/// <summary>Counts the view ray's calls on an interactable.</summary>
public sealed class CountingInteractable : InteractableObject
{
    public int Starts, Updates, Ends, Uses;
    public override void OnRaycastStart(PlayerEventHandler player) => Starts++;
    public override void OnRaycastUpdate(PlayerEventHandler player) => Updates++;
    public override void OnRaycastEnd(PlayerEventHandler player) => Ends++;
    public override void OnInteract(PlayerEventHandler player) => Uses++;
}

public class InteractionTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private Vector3 Eye => _rig.Rig.Camera.Transform.Position;

    /// <summary>A wall facing the player, its face <paramref name="distance"/> m in front of the eyes.</summary>
    private SceneObject Wall(float distance, float x = 0f, bool interactable = true)
    {
        var o = _rig.World.CreateObject("Wall");
        // The box is 0.1 m thick, so its centre lies 0.05 m behind the face: a distance of 1.01
        // puts the centre 1.06 m from the eyes.
        o.Transform.Position = new Vector3(x, Eye.Y, Eye.Z + distance + 0.05f);
        o.AddComponent<BoxCollider>(c => c.m_Size = new Vector3(0.6f, 0.6f, 0.1f));
        if (interactable) o.AddComponent<CountingInteractable>();
        _rig.Step(2);
        return o;
    }

    /// <summary>
    /// Yaw 0 looks along positive Z, where Wall puts its boxes, and yaw 90 turns the view away from
    /// them.
    /// </summary>
    private void LookStraight(float yaw = 0f)
    {
        _rig.Player.GetComponent<MouseLook>()!.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(0f, yaw) });
        _rig.Step(2);
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.01f, false)]
    public void A_hit_closer_than_a_metre_counts_as_too_close(float distance, bool close)
    {
        LookStraight();
        Wall(distance);
        Assert.True(_rig.Player.RaycastData.Get());
        Assert.Equal(close, _rig.Player.IsCloseToAnObject.Get());
    }

    [Fact]
    public void Nothing_beyond_the_reach_is_in_view()
    {
        LookStraight();
        Wall(2.6f);
        Assert.False(_rig.Player.RaycastData.Get());
        // A miss still yields a value whose members can be read, and it reports no interactable.
        Assert.False(_rig.Player.RaycastData.Get().ObjectIsInteractable);
    }

    [Fact]
    public void From_empty_sky_onto_an_interactable_is_an_update_and_from_one_object_to_another_a_start()
    {
        LookStraight(90f);
        var first = Wall(1.5f).GetComponent<CountingInteractable>()!;
        Assert.Equal(0, first.Updates);
        LookStraight();
        // The two updates come from the two steps in LookStraight. Arriving from empty view gives
        // no start call, so an interactable can't count on OnRaycastStart coming before its first
        // update.
        Assert.Equal((0, 2), (first.Starts, first.Updates));
        // At 1.3 m this wall is nearer than the first at 1.5 m, so once moved to the middle it
        // covers it and the ray passes straight from one object to the other.
        var second = Wall(1.3f, x: 0.3f);
        second.Transform.Position = second.Transform.Position with { X = 0f };
        _rig.Step();
        Assert.Equal(1, second.GetComponent<CountingInteractable>()!.Starts);
        LookStraight(90f);
        Assert.Equal(1, second.GetComponent<CountingInteractable>()!.Ends);
    }

    [Fact]
    public void Interacting_uses_the_enabled_interactable_in_view_and_always_succeeds()
    {
        LookStraight();
        var thing = Wall(1.2f).GetComponent<CountingInteractable>()!;
        Assert.True(_rig.Player.InteractOnce.Try());
        thing.Enabled = false;
        // The ray data has to be refreshed by a step before it shows the interactable as disabled.
        _rig.Step();
        Assert.False(_rig.Player.RaycastData.Get().ObjectIsInteractable);
        // Success says nothing about whether something was used: the count stays at 1 from the
        // first try.
        Assert.True(_rig.Player.InteractOnce.Try());
        Assert.Equal(1, thing.Uses);
    }

    /// <summary>
    /// Both limits, 0.25 and 0.75, belong to the night.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "Sleep")]
    [InlineData(0.5f, "Open")]
    [InlineData(0.75f, "Sleep")]
    public void Day_and_night_prompts_take_the_night_text_at_the_two_instants(float time, string text)
    {
        var file = Content.ContentData.Catalog(_rig.World).File("localization/messages");
        var provider = _rig.World.CreateObject("Bag").AddComponent<DayNightTextProvider>(p =>
        {
            p.dayText = new LocalizedStringReference(file, "Open");
            p.nightText = new LocalizedStringReference(file, "Sleep");
        });
        var clock = _rig.World.CreateObject("Clock").AddComponent<TimeOfDay>();
        _rig.Step();
        // No step follows, so the text has to match the clock at the moment it is read.
        clock.NormalizedTime = time;
        Assert.Equal(text, provider.Text);
    }

    [Fact]
    public void The_prompt_shows_the_text_of_the_interactable_in_view_and_hides_while_a_screen_is_open()
    {
        LookStraight();
        var wall = Wall(1.2f);
        var file = Content.ContentData.Catalog(_rig.World).File("localization/messages");
        wall.AddComponent<BasicInteractableTextProvider>(p => p.objectUsageText = new LocalizedStringReference(file, "Open"));
        // The wall was in view before it had a text provider. Looking away and back makes the ray
        // find it afresh with the provider in place.
        LookStraight(90f);
        LookStraight();
        var prompt = _rig.World.FindObjectOfType<CrosshairManager>()!;
        Assert.True(prompt.m_GrabMessage.m_Root!.ActiveSelf);
        Assert.Equal("Open", prompt.m_GrabMessage.m_Text!.Value);
        _rig.OpenInventory();
        Assert.False(prompt.m_GrabMessage.m_Root.ActiveSelf);
    }
}
