namespace Saltmere.Engine;

/// <summary>
/// Orders a component type's call-backs within each phase: lower runs first, ties keep the order
/// in which the components were registered. Types without the attribute run at 0.
/// The game uses int.MinValue for its time controller, then -2000 and -1000.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a component type of which the world keeps at most one per object (the second add is refused).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleAttribute : Attribute { }

/// <summary>
/// Marks a designer-set field that is not public (or one whose name a data format fixes): templates
/// copy it into their instances as they copy public fields. Other non-public fields are run-time state.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerFieldAttribute : Attribute { }
