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

// Items and words: plain records and static lookups that the game calls with no world in hand (an item
// reference generating its item, a saved list restoring, a localised text looked up); each also has an
// overload that takes the world, its random source or its log.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.ItemDatabase", Justification = "The running world's item database.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.ItemProperty", Justification = "Random property values drawn from the running world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.ItemReference", Justification = "A reference generating its item in the running world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.LootItem", Justification = "Loot drawn in the running world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.SavableItem", Justification = "An item instance logging to the running world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.SerializedItemsList", Justification = "A saved list restored in the running world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.LanguageHelper", Justification = "The running world's language preference.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.Localizator", Justification = "The running world's parsed localisation files.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.InventoryController.InventoryState", Justification = "A saved inventory restored in the running world.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:Saltmere.Game.CutsceneController.Instance", Justification = "A static facade over the running world's services.")]

// Interface facades that the game calls statically: the count dialogue's Show and the recipe icons' click message.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Saltmere.Game.CountDialogue.Show(Saltmere.Game.SavableItem,System.Action{System.Int32})", Justification = "A static facade over the running world's count dialogue.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Saltmere.Game.ItemImage", Justification = "A static facade over the running world's recipe-icon message.")]
