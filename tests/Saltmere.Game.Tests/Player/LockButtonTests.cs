/*
 * Checks that the lock button's object becomes active once Escape frees the cursor, and that a
 * left click on it locks the cursor, hides the button and unlocks the view.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

public class LockButtonTests : PlayerRigFixture
{
    [Fact]
    public void The_on_screen_button_appears_when_escape_frees_the_cursor_and_a_click_locks_it_again()
    {
        var button = Rig.Look.m_LockButton!;
        Assert.False(button.SceneObject.ActiveSelf);

        Press(Key.Escape);
        Host.Step();
        Assert.False(Host.Input.CursorLocked);
        Assert.True(button.SceneObject.ActiveSelf);

        // The middle of a 256 by 24 button whose corner is at (512, 16): 512 + 128 = 640 and 16 +
        // 12 = 28.
        Host.Input.SetMousePosition(new Vector2(640f, 16f + 12f));
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Host.Step(2);
        Assert.True(Host.Input.CursorLocked);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.False(Hub.ViewLocked.Get());
    }
}
