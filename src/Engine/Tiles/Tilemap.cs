using System.Numerics;

namespace Engine;

/// <summary>A grid of cells in the object's x-y plane: the cells set in the description, their bounds, and the
/// conversions between world points and cells.</summary>
public sealed class Tilemap : Behaviour
{
    private readonly HashSet<(int X, int Y)> _cells = [];

    /// <summary>Width and height of a cell in local units.</summary>
    public Vector2 CellSize { get; set; } = Vector2.One;

    public IReadOnlyCollection<(int X, int Y)> Cells => _cells;

    public void SetTile(int x, int y, bool present = true)
    {
        if (present) _cells.Add((x, y));
        else _cells.Remove((x, y));
    }

    public bool HasTile(int x, int y) => _cells.Contains((x, y));

    /// <summary>The smallest block of cells holding every set cell: its first cell and its size in cells.</summary>
    public (Vector3Int Position, Vector3Int Size) CellBounds
    {
        get
        {
            if (_cells.Count == 0) return (default, default);
            int minX = _cells.Min(c => c.X), minY = _cells.Min(c => c.Y), maxX = _cells.Max(c => c.X), maxY = _cells.Max(c => c.Y);
            return (new Vector3Int(minX, minY, 0), new Vector3Int(maxX - minX + 1, maxY - minY + 1, 1));
        }
    }

    /// <summary>The centre of <see cref="CellBounds"/> in local units.</summary>
    public Vector3 CellBoundsCenter
    {
        get
        {
            var (p, s) = CellBounds;
            return new Vector3((p.X + s.X / 2f) * CellSize.X, (p.Y + s.Y / 2f) * CellSize.Y, 0);
        }
    }

    /// <summary>The cell holding a world point.</summary>
    public Vector3Int WorldToCell(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new Vector3Int((int)MathF.Floor(local.X / CellSize.X), (int)MathF.Floor(local.Y / CellSize.Y), 0);
    }

    /// <summary>The world position of a cell's lower-left corner.</summary>
    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(new Vector3(cell.X * CellSize.X, cell.Y * CellSize.Y, 0));

    /// <summary>The world position of a cell's centre.</summary>
    public Vector3 GetCellCenterWorld(Vector3Int cell) =>
        Transform.TransformPoint(new Vector3((cell.X + 0.5f) * CellSize.X, (cell.Y + 0.5f) * CellSize.Y, 0));
}
