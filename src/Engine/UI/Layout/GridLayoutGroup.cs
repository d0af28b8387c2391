/*
 * Computes how many columns and rows the children need, reports the resulting size per axis, and
 * then places equal cells. The horizontal pass gives the cells their size, and the vertical pass
 * sets both coordinates, because the cell counts can depend on the final width and height. With a
 * flexible constraint the row count is derived from the rectangle's current width, so the width
 * has to be settled before the vertical input is calculated.
 */
namespace Engine.UI;

/// <summary>Lays children out in a grid of equal cells, filling rows or columns from a chosen corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers are used in arithmetic: value % 2 is 1 for the right corners and value / 2 is 1
    /// for the lower ones, so the order must not change.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] protected Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] protected Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] protected Vector2 m_CellSize = new(100f, 100f);
    [SerializeField] protected Vector2 m_Spacing = Vector2.zero;
    [SerializeField] protected Constraint m_Constraint = Constraint.Flexible;
    [SerializeField] protected int m_ConstraintCount = 2;

    public Corner startCorner { get => m_StartCorner; set { m_StartCorner = value; SetDirty(); } }
    public Axis startAxis { get => m_StartAxis; set { m_StartAxis = value; SetDirty(); } }
    public Vector2 cellSize { get => m_CellSize; set { m_CellSize = value; SetDirty(); } }
    public Vector2 spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public Constraint constraint { get => m_Constraint; set { m_Constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor.
    /// </summary>
    public int constraintCount { get => m_ConstraintCount; set { m_ConstraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount: minColumns = preferredColumns = m_ConstraintCount; break;
            // Rounds up to whole columns: 7 children in 3 rows need 3. The 0.001 keeps a float
            // error in an exact quotient from adding a column, so 6 children in 3 rows stay at 2.
            case Constraint.FixedRowCount: minColumns = preferredColumns = Mathf.CeilToInt(n / (float)m_ConstraintCount - 0.001f); break;
            // A flexible grid can shrink to one column and prefers a near square: 10 children give
            // a root of about 3.16, so 4 columns.
            default: minColumns = 1; preferredColumns = Mathf.CeilToInt(MathF.Sqrt(n)); break;
        }
        // Each column brings a spacing and one is taken off, as gaps lie only between cells: 3
        // columns of 100 with spacing 10 and padding 20 give 20 + 330 - 10 = 340.
        SetLayoutInputForAxis(
            m_Padding.horizontal + (m_CellSize.x + m_Spacing.x) * minColumns - m_Spacing.x,
            m_Padding.horizontal + (m_CellSize.x + m_Spacing.x) * preferredColumns - m_Spacing.x, -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount: minRows = Mathf.CeilToInt(n / (float)m_ConstraintCount - 0.001f); break;
            case Constraint.FixedRowCount: minRows = m_ConstraintCount; break;
            default:
                float width = rectTransform.rect.width;
                // Adding one spacing to the width offsets the last cell, which needs no gap after
                // it: width 320 without padding, cells of 100 and spacing 10 give 330 / 110 = 3
                // columns, where 320 / 110 would give 2.
                int columns = Math.Max(1, Mathf.FloorToInt((width - m_Padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
                minRows = Mathf.CeilToInt(n / (float)columns);
                break;
        }
        float space = m_Padding.vertical + (m_CellSize.y + m_Spacing.y) * minRows - m_Spacing.y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            // The horizontal pass only sizes the cells; positions follow once both sizes are known.
            foreach (var child in rectChildren) child.SetPlacement(Vector2.up, Vector2.up, child.anchoredPosition, m_CellSize);
            return;
        }
        var size = rectTransform.rect.size;
        int cellsX = 1, cellsY = 1;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = m_ConstraintCount;
                // Integer division rounded up: 7 children in 3 columns make 2 full rows plus 1. Up
                // to one full row, cellsY stays 1.
                if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
                break;
            case Constraint.FixedRowCount:
                cellsY = m_ConstraintCount;
                if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
                break;
            default:
                // A cell plus spacing of zero or less cannot divide the width, so the count is
                // unlimited here and the clamps below cut it to what the children need.
                cellsX = m_CellSize.x + m_Spacing.x <= 0f ? int.MaxValue
                    : Math.Max(1, Mathf.FloorToInt((size.x - m_Padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
                cellsY = m_CellSize.y + m_Spacing.y <= 0f ? int.MaxValue
                    : Math.Max(1, Mathf.FloorToInt((size.y - m_Padding.vertical + m_Spacing.y + 0.001f) / (m_CellSize.y + m_Spacing.y)));
                break;
        }
        int cornerX = (int)m_StartCorner % 2, cornerY = (int)m_StartCorner / 2;
        int perMainAxis, actualX, actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            // perMainAxis decides where a line wraps, while actualX and actualY count the cells
            // really used. With room for 5 columns but only 2 children, actualX is 2, so the block
            // is aligned and mirrored as two columns wide.
            perMainAxis = cellsX;
            actualX = Mathf.Clamp(cellsX, 1, n);
            actualY = Mathf.Clamp(cellsY, 1, Mathf.CeilToInt(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Mathf.Clamp(cellsY, 1, n);
            actualX = Mathf.Clamp(cellsX, 1, Mathf.CeilToInt(n / (float)perMainAxis));
        }
        // Extent of the used cells with their inner gaps but without padding; GetStartOffset turns
        // it into the block's start.
        var required = new Vector2(actualX * m_CellSize.x + (actualX - 1) * m_Spacing.x, actualY * m_CellSize.y + (actualY - 1) * m_Spacing.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            // With 3 cells per row, child 3 lands at x = 0, y = 1. Starting from a right corner
            // with 3 columns in use, mirroring moves it to x = 2.
            if (m_StartAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, start.x + (m_CellSize.x + m_Spacing.x) * x, m_CellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, start.y + (m_CellSize.y + m_Spacing.y) * y, m_CellSize.y);
        }
    }
}
