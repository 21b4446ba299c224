using System.Diagnostics.CodeAnalysis;

// Where game code may read World.Current (banned in rules/BannedSymbols.Game.txt): the static facades
// that have no object to ask which world is running.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.GameController.Resolve``1(``0@)", Justification = "The facade over the running world's services.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:Saltmere.Game.MonoSingleton`1.Instance", Justification = "The facade over the running world's singletons.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ScriptableSingleton`1.TryInit(System.Type)", Justification = "The facade over the running world's singletons.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:Saltmere.Game.EventManager.Log", Justification = "The event registry's facade.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:Saltmere.Game.GameClock.DeltaTime", Justification = "The time controller's facade.")]

// Still reading the running world where they should ask an object or a world passed in; these go as the
// services move onto the world.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.Activity.TryStart", Justification = "Until services move onto the world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ColorUtils.HexToColor(System.String)", Justification = "Until services move onto the world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.Extensions.GetDisplayInfoForElement``1(System.Collections.Generic.IDictionary{System.String,``0},System.String)", Justification = "Until services move onto the world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ProbabilityUtils.RandomChoiceFollowingDistribution(System.Collections.Generic.IReadOnlyList{System.Single})", Justification = "Until services move onto the world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ScriptUtilities.GetTransformsByTag(System.String)", Justification = "Until services move onto the world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.SoundPlayer.PlayAtPosition(Saltmere.Game.ItemSelectionMethod,System.Numerics.Vector3,System.Single)", Justification = "Until services move onto the world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.SoundPlayer.Play2D(Saltmere.Game.ItemSelectionMethod)", Justification = "Until services move onto the world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ShakeInstance.NewTick", Justification = "Until services move onto the world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ShakeInstance.UpdateShake", Justification = "Until services move onto the world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:Saltmere.Game.SaveController.HasSave", Justification = "Until services move onto the world.")]
