namespace BuildYard.Game;

/// <summary>Marks the game's assembly, so hosts can hand its component types to the content loader.</summary>
public static class GameAssembly;
