/// <summary>A level record: seven arrays, one element per grid position in row-major order. Field order is the JSON key order.</summary>
public class SaveLevel
{
    public int[] allRow = [];
    public int[] allColumn = [];
    public PartType[] allState = [];
    public bool[] startPos = [];
    public bool[] endPos = [];
    public bool[] isActive = [];
    public int[] sideLineNumber = [];
}

/// <summary>A solution record: the solving line's cells, start first.</summary>
public class SavePassing
{
    public int[] row = [];
    public int[] column = [];

    /// <summary>Stores the two arrays as they are (no copy).</summary>
    public void SetPart(int[] setRow, int[] setColumn)
    {
        row = setRow;
        column = setColumn;
    }
}
