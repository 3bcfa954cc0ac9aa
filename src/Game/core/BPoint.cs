namespace Game;

/// <summary>A board cell: x = row (from the bottom), y = column (from the left), and its status code.</summary>
public class BPoint
{
    public int x;
    public int y;
    public int status;

    public BPoint() { }

    public BPoint(int x, int y, int status)
    {
        this.x = x;
        this.y = y;
        this.status = status;
    }

    public override string ToString() => $"({x}, {y}, {status})";
}
