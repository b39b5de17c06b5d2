using System.Diagnostics.CodeAnalysis;

// Names the naming rules would refuse, kept on purpose (see "Code style" in docs/ARCHITECTURE.md).

// A fixed name of the game's components.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.Screens.CanvasButton.OnPressClick", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.Screens.CanvasButton._button", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.Screens.CanvasButton.onPointerDownListener(Cleave.Platform.UI.PointerEventData)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.Screens.CanvasButton.onPointerExitListener(Cleave.Platform.UI.PointerEventData)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.Screens.CanvasButton.onPointerUpListener(Cleave.Platform.UI.PointerEventData)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.Screens.CanvasInventoryItem.Set(System.Int32,System.String)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.Towers.GlobalSettings.RelaseState", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.Util.Helper.RemoveDuplicates``1(System.Collections.Generic.List{``0},System.Collections.Generic.List{``0})", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.Blades.MeshCut._blade", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.Blades.MeshCut._capMatSub", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.Blades.MeshCut._victim_mesh", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.MeshTools.MeshSlicer.vertOrderCCW", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.MeshTools.MeshSlicer.vertOrderCW", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Blades.Mesh_Maker._normals", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Blades.Mesh_Maker._subIndices", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Blades.Mesh_Maker._tangents", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Blades.Mesh_Maker._uvs", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Blades.Mesh_Maker._vertices", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.Screens.MoveToPosition._learp", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.Towers.TowerManager._learp", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.Towers.TowerRandom.folder", Justification = "A fixed name of the game's components.")]

[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Cleave.Game.Blades.Blade.CanvasManager_OnGameStarted", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Cleave.Game.Blades.MeshCut.Cut_this_Face(System.Numerics.Vector3[],System.Numerics.Vector3[],System.Numerics.Vector2[],System.Numerics.Vector4[],System.Int32)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "type", Target = "~T:Cleave.Game.Blades.Mesh_Maker", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Cleave.Game.Screens.CanvasInventoryItem.Set(System.Int32,System.String)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Cleave.Game.Towers.TowerManager.Blade_OnPress(System.Boolean)", Justification = "A fixed name of the game's components.")]

// Run at boot through [ContentGenerator], found by reflection.
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.Blades.BladeMeshes.Register(Cleave.Platform.Content.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.Blades.ImpactSounds.Register(Cleave.Platform.Content.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.Sound.EventSounds.Register(Cleave.Platform.Content.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.Blades.SliceSound.Register(Cleave.Platform.Content.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.Flow.SceneMeshes.Register(Cleave.Platform.Content.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.Towers.BlockMeshes.Register(Cleave.Platform.Content.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.Towers.SteelLook.Register(Cleave.Platform.Content.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
