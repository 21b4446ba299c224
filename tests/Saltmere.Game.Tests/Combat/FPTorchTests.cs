/*
 * Checks how a held torch's light comes up, flickers, dims in daylight and dies down as the item
 * is drawn and put away. The constructor builds a player holding one torch with a light linked to
 * it and draws it, so each test starts one frame after the draw. From there the tests equip and
 * holster through ChangeEquippedItem, step the host's clock and read the light.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

public class FPTorchTests : GameFixture
{
    private readonly HandKit _kit;
    private FPTorch _torch = null!;
    private Light _light = null!;

    public FPTorchTests()
    {
        // Runs inside HandKit's deferred block and before the FPManager is added, so the torch has
        // its light by the time the manager is created.
        _kit = new HandKit(World, (_, holder) =>
        {
            _torch = HandKit.Add<FPTorch>(holder, "Torch");
            _light = World.CreateObject("Flame Light", _torch.Transform).AddComponent<Light>();
            _torch.m_Light = _light;
        });
        Host.Step();
        Assert.True(_kit.Player.ChangeEquippedItem.Try(_kit.Item("Torch"), true));
        Host.Step();
    }

    [Fact]
    public void Drawn_again_the_light_comes_up_over_half_a_second_then_flickers_upwards_from_its_intensity()
    {
        Host.StepSeconds(0.6f);
        Assert.True(_kit.Player.ChangeEquippedItem.Try(null, true));
        Host.StepSeconds(0.6f);
        Assert.Equal(0f, _light.Intensity);
        Assert.True(_kit.Player.ChangeEquippedItem.Try(_kit.Item("Torch"), true));
        Host.Step();
        Assert.True(_torch.IsInTransition);
        // About half-way up the half-second rise: near 1 of the 2 where the flicker starts, and
        // near 5 of the full range of 10.
        Host.StepSeconds(0.25f);
        Assert.InRange(_light.Intensity, 0.8f, 1.2f);
        Assert.InRange(_light.Range, 4f, 6f);
        Host.StepSeconds(0.3f);
        Assert.False(_torch.IsInTransition);
        Assert.Equal(10f, _light.Range);
        // A steady 2.5 would pass the range check too, so the distinct values are counted to prove
        // that the light flickers.
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            Assert.InRange(_light.Intensity, 2f, 3f);
            seen.Add(_light.Intensity);
        }
        Assert.True(seen.Count > 10);
    }

    [Theory]
    [InlineData(0.5f, 0.4f, 0.6f)]   // noon: a fifth of the flame's light is left
    [InlineData(0f, 2f, 3f)]         // midnight: all of it
    public void Daylight_dims_the_flame_by_its_share(float time, float low, float high)
    {
        // Noon leaves 1 - 0.8 = 0.2 of the flame, which turns the flicker's 2 to 3 into 0.4 to
        // 0.6.
        _torch.m_DaylightDimming = 0.8f;
        // The clock is stopped so that the daylight stays the same through all the steps below.
        var clock = World.CreateObject("Clock").AddComponent<TimeOfDay>(t => t.m_StopTime = true);
        clock.NormalizedTime = time;
        Host.StepSeconds(0.6f);
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            Assert.InRange(_light.Intensity, low, high);
        }
    }

    [Fact]
    public void Holstered_the_light_dies_down_and_stays_dark_until_hidden()
    {
        Host.StepSeconds(1f);
        Assert.True(_kit.Player.ChangeEquippedItem.Try(null, false));
        // The fade starts from wherever the flicker stood, between 2 and 3, hence the wide bounds
        // at its middle.
        Host.StepSeconds(0.25f);
        Assert.InRange(_light.Intensity, 0.5f, 2f);
        // Brings the total to 0.51 seconds, just past the end of the fade.
        Host.StepSeconds(0.26f);
        Assert.Equal(0f, _light.Intensity);
        Assert.Equal(0f, _light.Range);
        Host.Step(2);
        Assert.False(_torch.SceneObject.ActiveSelf);
    }
}
