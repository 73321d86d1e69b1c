namespace Qz;

/// <summary>Where and why a JSON decode failed: a 0-based character index, 1-based line and column.</summary>
public sealed record JsonDecodeError(int Index, int Line, int Column, string Reason)
{
    public override string ToString() => $"{Reason} at line {Line}, column {Column} (index {Index})";
}
