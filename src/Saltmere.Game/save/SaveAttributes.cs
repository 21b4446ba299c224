namespace Saltmere.Game;

/// <summary>Marks a component's save-state operation: no arguments, returns its state record (or null to save nothing).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class GetSaveDataAttribute : Attribute;

/// <summary>Marks a component's load-state operation: one argument, the record its save-state operation returns.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class SetSaveDataAttribute : Attribute;

/// <summary>A component that may veto the saving of the object it sits in.</summary>
public interface IShouldBeSavedInfoProvider
{
    bool ShouldBeSaved { get; }
}

/// <summary>Called once a whole restore has finished, when every object has its state back.</summary>
public interface IPostLoadingProcessor
{
    void HandlePostLoading();
}

/// <summary>Called before the world's state is collected for a save, so half-done work can be settled first.</summary>
public interface IPreSavingProcessor
{
    void HandlePreSaving();
}
