using System.Diagnostics.CodeAnalysis;

// Names the naming rules would refuse, kept on purpose (see "Code style" in docs/ARCHITECTURE.md).

// A fixed name of the game's components.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.CanvasButton.OnPressClick", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.CanvasButton._button", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.CanvasButton.onPointerDownListener(Cleave.Platform.PointerEventData)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.CanvasButton.onPointerExitListener(Cleave.Platform.PointerEventData)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.CanvasButton.onPointerUpListener(Cleave.Platform.PointerEventData)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.CanvasInventoryItem.Set(System.Int32,System.String)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.GlobalSettings.RelaseState", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Cleave.Game.Helper.RemoveDuplicates``1(System.Collections.Generic.List{``0},System.Collections.Generic.List{``0})", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.MeshCut._blade", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.MeshCut._capMatSub", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.MeshCut._victim_mesh", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.MeshSlicer.vertOrderCCW", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.MeshSlicer.vertOrderCW", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Mesh_Maker._normals", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Mesh_Maker._subIndices", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Mesh_Maker._tangents", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Mesh_Maker._uvs", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Cleave.Game.Mesh_Maker._vertices", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.MoveToPosition._learp", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.TowerManager._learp", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Cleave.Game.TowerRandom.folder", Justification = "A fixed name of the game's components.")]

[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Cleave.Game.Blade.CanvasManager_OnGameStarted", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Cleave.Game.MeshCut.Cut_this_Face(System.Numerics.Vector3[],System.Numerics.Vector3[],System.Numerics.Vector2[],System.Numerics.Vector4[],System.Int32)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "type", Target = "~T:Cleave.Game.Mesh_Maker", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Cleave.Game.CanvasInventoryItem.Set(System.Int32,System.String)", Justification = "A fixed name of the game's components.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Cleave.Game.TowerManager.Blade_OnPress(System.Boolean)", Justification = "A fixed name of the game's components.")]

// Run at boot through [ContentGenerator], found by reflection.
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.BladeMeshes.Register(Cleave.Platform.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.ImpactSounds.Register(Cleave.Platform.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.EventSounds.Register(Cleave.Platform.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.SliceSound.Register(Cleave.Platform.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.SceneMeshes.Register(Cleave.Platform.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.BlockMeshes.Register(Cleave.Platform.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
[assembly: SuppressMessage("Style", "IDE0051", Scope = "member", Target = "~M:Cleave.Game.SteelLook.Register(Cleave.Platform.ResourceStore)", Justification = "Run at boot through [ContentGenerator].")]
