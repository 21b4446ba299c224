/*
 * Gives fixed numbers to the states and kinds that subsystems exchange, so a stored number keeps
 * its meaning when members are added or reordered. Each enumeration has a member for zero, which
 * is what an unset field reads as.
 */
namespace Saltmere.Game;

/// <summary>Enumerations shared by several subsystems. The numbers are stored in scene data: keep them.</summary>
public static class ET
{
    /// <summary>
    /// The numbering skips 5: Campfire is 6, so a number cannot be taken from a member's position.
    /// </summary>
    public enum InventoryState { Closed = 0, Normal = 1, Loot = 2, Furnace = 3, Anvil = 4, Campfire = 6, Distiller = 7, Workbench = 8 }

    public enum TimeOfDay { Day = 0, Night = 1 }

    public enum InputType { Standalone = 0, Mobile = 1 }

    public enum StandaloneAxisType { Engine = 0, Custom = 1 }

    public enum ButtonState { Down = 0, Up = 1 }

    public enum FireMode { SemiAuto = 0, Burst = 1, FullAuto = 2 }

    public enum ActionRepeatType { Single = 0, Repetitive = 1 }

    public enum PointOrder { Sequenced = 0, Random = 1 }

    public enum AIMovementState { Idle = 0, Walking = 1, Running = 2 }

    public enum BuildableType { Foundation = 0, Wall = 1, Floor = 2 }

    public enum MaterialType { Wood = 0, Stone = 1, Metal = 2 }

    public enum InputMode { Buttons = 0, Axes = 1 }

    public enum MobileAxisType { Custom = 0 }

    public enum CharacterType { Player = 0 }
}
