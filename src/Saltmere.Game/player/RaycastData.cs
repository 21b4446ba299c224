namespace Saltmere.Game;

/// <summary>What the view ray hit. Only the empty value exists yet: the hub publishes it.</summary>
public readonly record struct RaycastData;
