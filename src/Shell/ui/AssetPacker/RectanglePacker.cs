namespace AssetPacker.RectanglePacking;

/// <summary>A placed rectangle: position and size in pixels, and the id it was inserted with.</summary>
public sealed class IntegerRectangle
{
    public int x, y, width, height, id;

    public IntegerRectangle() { }

    public IntegerRectangle(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public int right => x + width;
    public int top => y + height;
}

/// <summary>
/// Places rectangles into a fixed area with <c>padding</c> pixels between neighbours (none at the area's edges), by
/// the maximal-rectangles method with the best-short-side-fit rule: every free region is kept as a maximal free
/// rectangle, each rectangle goes where it leaves the smallest leftover side, and the free regions it overlaps are
/// split. Packing larger rectangles first (the default) fills the area best. Rectangles that do not fit stay unpacked.
/// </summary>
public sealed class RectanglePacker
{
    private readonly int _width, _height, _padding;
    private readonly List<IntegerRectangle> _toPack = new();
    private readonly List<IntegerRectangle> _packed = new();
    private readonly List<IntegerRectangle> _free = new();

    public RectanglePacker(int width, int height, int padding = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the packing area must have a size");
        _width = width;
        _height = height;
        _padding = Math.Max(0, padding);
    }

    /// <summary>Rectangles placed so far.</summary>
    public int rectangleCount => _packed.Count;

    public void InsertRectangle(int width, int height, int id)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"rectangle {id} has no size");
        _toPack.Add(new IntegerRectangle(0, 0, width, height) { id = id });
    }

    /// <summary>Places the inserted rectangles, largest first when <paramref name="sort"/>; answers how many are placed in all.</summary>
    public int PackRectangles(bool sort = true)
    {
        // Each rectangle claims its padding on its right and top; the area grows by the padding so that a claim may
        // reach past the far edges, which leaves no padding at the area's borders.
        if (_packed.Count == 0 && _free.Count == 0) _free.Add(new IntegerRectangle(0, 0, _width + _padding, _height + _padding));
        var order = sort
            ? _toPack.OrderByDescending(r => Math.Max(r.width, r.height)).ThenByDescending(r => r.width * r.height).ToList()
            : _toPack.ToList();
        _toPack.Clear();
        foreach (var r in order)
        {
            if (Place(r.width + _padding, r.height + _padding) is { } spot)
            {
                _packed.Add(new IntegerRectangle(spot.x, spot.y, r.width, r.height) { id = r.id });
                Split(spot);
            }
        }
        return _packed.Count;
    }

    public IntegerRectangle GetRectangle(int index, IntegerRectangle? rectangle = null)
    {
        var r = _packed[index];
        rectangle ??= new IntegerRectangle();
        rectangle.x = r.x;
        rectangle.y = r.y;
        rectangle.width = r.width;
        rectangle.height = r.height;
        rectangle.id = r.id;
        return rectangle;
    }

    public int GetRectangleId(int index) => _packed[index].id;

    private IntegerRectangle? Place(int w, int h)
    {
        IntegerRectangle? best = null;
        int bestShort = int.MaxValue, bestLong = int.MaxValue;
        foreach (var f in _free)
        {
            if (f.width < w || f.height < h) continue;
            int leftW = f.width - w, leftH = f.height - h;
            int shortSide = Math.Min(leftW, leftH), longSide = Math.Max(leftW, leftH);
            if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
            {
                best = new IntegerRectangle(f.x, f.y, w, h);
                bestShort = shortSide;
                bestLong = longSide;
            }
        }
        return best;
    }

    private void Split(IntegerRectangle used)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (used.x >= f.right || used.right <= f.x || used.y >= f.top || used.top <= f.y) continue;
            _free.RemoveAt(i);
            if (used.x > f.x) _free.Add(new IntegerRectangle(f.x, f.y, used.x - f.x, f.height));
            if (used.right < f.right) _free.Add(new IntegerRectangle(used.right, f.y, f.right - used.right, f.height));
            if (used.y > f.y) _free.Add(new IntegerRectangle(f.x, f.y, f.width, used.y - f.y));
            if (used.top < f.top) _free.Add(new IntegerRectangle(f.x, used.top, f.width, f.top - used.top));
        }
        // Drop free rectangles that lie inside another: they add nothing and slow every later placement.
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            for (int j = 0; j < _free.Count; j++)
            {
                if (i == j) continue;
                var a = _free[i];
                var b = _free[j];
                if (a.x >= b.x && a.y >= b.y && a.right <= b.right && a.top <= b.top)
                {
                    _free.RemoveAt(i);
                    break;
                }
            }
        }
    }
}
