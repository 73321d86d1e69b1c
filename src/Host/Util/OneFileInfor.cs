namespace Qz;

/// <summary>One entry of a packed file container.</summary>
public class OneFileInfor
{
    public int Id;
    public int StartPos;
    public int Size;
    public int PathLength;
    public string Path = string.Empty;
    public byte[]? Data;
}
