namespace Cleave.Game.Host;

/// <summary>The screens the built-in player presses on.</summary>
public enum GameScreen { Menu, Result, Shop }
