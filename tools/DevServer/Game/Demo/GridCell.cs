namespace Waystone.DevServer.Game.Demo;

/// <summary>A cell of the grid map: x column, y row. One cell is one world unit.</summary>
public readonly record struct GridCell(uint X, uint Y)
{
    public override string ToString() => $"({X},{Y})";
}
