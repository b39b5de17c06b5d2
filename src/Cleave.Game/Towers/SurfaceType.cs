namespace Cleave.Game.Towers;

public enum SurfaceType { None = 0, Steel = 1 }
