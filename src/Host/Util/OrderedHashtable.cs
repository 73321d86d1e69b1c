using System.Collections;

namespace Qz;

/// <summary>
/// A decoded JSON object: one value per member name (a repeated name keeps the later value), keys in hash-table
/// order. Callers use it as a plain hash table.
/// </summary>
public class OrderedHashtable : Hashtable
{
    public OrderedHashtable() : base(StringComparer.Ordinal) { }
}
