using System.Diagnostics.CodeAnalysis;

// Where game code may read World.Current (banned in rules/BannedSymbols.Game.txt): the static facades
// that have no object to ask which world is running.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.GameController", Justification = "A static facade over the running world's services.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.EventManager", Justification = "A static facade over the running world's services.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.ScriptableSingleton`1", Justification = "A static facade over the running world's services.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.MonoSingleton`1", Justification = "A static facade over the running world's services.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.TaskManager", Justification = "A static facade over the running world's services.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.LoadTypeHolder", Justification = "A static facade over the running world's services.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.TimeController", Justification = "A static facade over the running world's services.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.GameClock", Justification = "A static facade over the running world's services.")]

// Static helpers and plain records the game calls without a world in hand (logging, a draw from the
// world's random source, a sound at a point, the save-exists check of the menu).
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.Activity.TryStart", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ColorUtils.HexToColor(System.String)", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.Extensions.GetDisplayInfoForElement``1(System.Collections.Generic.IDictionary{System.String,``0},System.String)", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ProbabilityUtils.RandomChoiceFollowingDistribution(System.Collections.Generic.IReadOnlyList{System.Single})", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ScriptUtilities.GetTransformsByTag(System.String)", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.SoundPlayer.PlayAtPosition(Saltmere.Game.ItemSelectionMethod,System.Numerics.Vector3,System.Single)", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.SoundPlayer.Play2D(Saltmere.Game.ItemSelectionMethod)", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ShakeInstance.NewTick", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.ShakeInstance.UpdateShake", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:Saltmere.Game.SaveController.HasSave", Justification = "A static helper with no object to ask which world is running.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:Saltmere.Game.CutsceneController.Instance", Justification = "A static facade over the running world's services.")]
