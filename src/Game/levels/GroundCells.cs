using System.Numerics;

namespace RubbleRoller.Levels;

/// <summary>
/// Indices of things on the ground by square cell, each kept in every cell its circle (centre and radius) reaches:
/// two circles that meet always share a cell, so a test against one circle's cells finds every thing it can meet.
/// The street's layout asks it for the buildings and props near each prop it lays, where testing every building and
/// every prop laid before made a street ten times as long take a hundred times as long.
/// </summary>
internal sealed class GroundCells
{
    private readonly float _cellSize;
    private readonly Dictionary<(int X, int Z), List<int>> _cells = new();

    public GroundCells(float cellSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        _cellSize = cellSize;
    }

    public void Clear() => _cells.Clear();

    /// <summary>Keeps <paramref name="index"/> in every cell the circle reaches.</summary>
    public void Add(int index, Vector2 centre, float radius)
    {
        var (x0, z0, x1, z1) = Span(centre, radius);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list))
                {
                    list = new List<int>(4);
                    _cells[(x, z)] = list;
                }

                list.Add(index);
            }
        }
    }

    /// <summary>
    /// Appends to <paramref name="into"/> every index kept in the cells the circle reaches (an index kept in several of
    /// them comes once for each).
    /// </summary>
    public void Gather(Vector2 centre, float radius, List<int> into)
    {
        var (x0, z0, x1, z1) = Span(centre, radius);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (_cells.TryGetValue((x, z), out var list))
                {
                    into.AddRange(list);
                }
            }
        }
    }

    private (int X0, int Z0, int X1, int Z1) Span(Vector2 centre, float radius)
    {
        var r = MathF.Max(radius, 0f);
        return (Cell(centre.X - r), Cell(centre.Y - r), Cell(centre.X + r), Cell(centre.Y + r));
    }

    private int Cell(float v) => (int)MathF.Floor(v / _cellSize);
}
