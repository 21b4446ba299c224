/*
 * Checks that tapping a building category hands it to its wheel, and that tapping an entry selects
 * it in the category above it. Fake components record what the selectors pass on, and taps are
 * simulated touches on images whose positions decide what is hit. The selectors sit beside the
 * fakes on the same scene objects, and the hierarchy of wheel, category and entry links them. A
 * second test leaves the wheel out and expects one logged error.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game.Tests.Input;

public sealed class FakeWheel : Component, IBuildingWheel
{
    /// <summary>
    /// Holds what was last assigned, since the interface property can only be set and a test could
    /// not read it back.
    /// </summary>
    public IBuildingCategory? Target;
    public IBuildingCategory? SelectionTarget { set => Target = value; }
}

public sealed class FakeCategory : Component, IBuildingCategory
{
    /// <summary>
    /// Keeps each call in order, so an entry selected twice by one tap would show.
    /// </summary>
    public readonly List<IBuildingWheelEntry> Selected = new();
    public void Select(IBuildingWheelEntry entry) => Selected.Add(entry);
}

public sealed class FakeEntry : Component, IBuildingWheelEntry { }

/// <summary>The building wheel's categories and entries, tapped: the wheel and its categories are stand-ins.</summary>
public class BuildingSelectorTests : GameFixture
{
    private readonly Transform _canvas;

    public BuildingSelectorTests() => _canvas = UiBuilder.CreateCanvas(World, "Wheel Canvas").Transform;

    private void TapAt(Vector2 at)
    {
        // Press and release need a frame each, with the same touch id and position, so that they
        // form one tap and not a drag.
        Host.Input.SetTouches([new Touch(1, at, Vector2.Zero, TouchPhase.Began)]);
        Host.Step();
        Host.Input.SetTouches([new Touch(1, at, Vector2.Zero, TouchPhase.Ended)]);
        Host.Step();
    }

    [Fact]
    public void A_tapped_category_becomes_the_wheels_choice_and_a_tapped_entry_is_selected_in_its_category()
    {
        var wheelRoot = UiBuilder.CreateStretched(_canvas, "Wheel");
        var wheel = wheelRoot.SceneObject.AddComponent<FakeWheel>();
        var categoryImage = UiBuilder.CreateImage(wheelRoot.Transform, "Walls", Color.White, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        var category = categoryImage.SceneObject.AddComponent<FakeCategory>();
        categoryImage.SceneObject.AddComponent<BuildingCategorySelector>();
        // The offset counts from the category's corner at (100, 100), so the entry covers (600,
        // 100) to (640, 140). That is well clear of the category's own square, and the two taps
        // below cannot hit both.
        var entryImage = UiBuilder.CreateImage(categoryImage.Transform, "Wooden Wall", Color.White, Vector2.Zero, new Vector2(40, 40), new Vector2(500, 0));
        entryImage.m_RaycastTarget = false; // the selector makes it take the pointer
        var entry = entryImage.SceneObject.AddComponent<FakeEntry>();
        entryImage.SceneObject.AddComponent<BuildingPieceSelector>();
        Host.Step();

        TapAt(new Vector2(150, 150));
        Assert.Same(category, wheel.Target);
        Assert.Empty(category.Selected);

        TapAt(new Vector2(620, 120));
        Assert.Equal(new IBuildingWheelEntry[] { entry }, category.Selected);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_category_without_a_wheel_says_so_and_does_nothing()
    {
        var image = UiBuilder.CreateImage(_canvas, "Lost Category", Color.White, Vector2.Zero, new Vector2(100, 100));
        image.SceneObject.AddComponent<FakeCategory>();
        image.SceneObject.AddComponent<BuildingCategorySelector>();
        Host.Step();
        TapAt(new Vector2(50, 50));
        Assert.Equal(1, Log.Count(BuildingCategorySelector.NoWheelError, LogLevel.Error));
    }
}
