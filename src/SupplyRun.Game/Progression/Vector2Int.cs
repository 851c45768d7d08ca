namespace SupplyRun.Game.Progression;

/// <summary>A pair of integers, used for inclusive value ranges.</summary>
public readonly record struct Vector2Int(int x, int y);
