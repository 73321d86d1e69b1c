namespace Engine.Rendering;

/// <summary>
/// The frame's drawers in drawing order: by <see cref="DrawStage"/>, then by sorting key, then in the order they
/// were added. What draws over what is decided here, never by who happened to register first.
/// </summary>
public sealed class DrawStages
{
    /// <summary>One registered drawer and its place.</summary>
    public readonly record struct Entry(DrawStage Stage, int SortingKey, Action<DrawList> Drawer);

    // Rebuilt on every change, so a drawer that adds or removes drawers while the frame draws changes the next frame.
    private Entry[] _order = [];

    /// <summary>The drawers in the order they draw.</summary>
    public IReadOnlyList<Entry> Order => _order;

    /// <summary>Adds <paramref name="drawer"/> at <paramref name="stage"/>; an equal key draws after those already there.</summary>
    public void Add(DrawStage stage, Action<DrawList> drawer, int sortingKey = 0)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!Enum.IsDefined(stage)) throw new ArgumentOutOfRangeException(nameof(stage), stage, "not a draw stage");
        var entry = new Entry(stage, sortingKey, drawer);
        int at = _order.Length;
        while (at > 0 && Compare(_order[at - 1], entry) > 0) at--;
        _order = [.. _order.AsSpan(0, at), entry, .. _order.AsSpan(at)];
    }

    /// <summary>Removes the drawer added last with this delegate; false when it is not there.</summary>
    public bool Remove(Action<DrawList> drawer)
    {
        int at = Array.FindLastIndex(_order, e => e.Drawer == drawer);
        if (at < 0) return false;
        _order = [.. _order.AsSpan(0, at), .. _order.AsSpan(at + 1)];
        return true;
    }

    /// <summary>Runs every drawer in order; one that throws is logged and the others still draw.</summary>
    public void DrawAll(DrawList list)
    {
        var order = _order;
        for (int i = 0; i < order.Length; i++)
        {
            try { order[i].Drawer(list); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static int Compare(Entry a, Entry b) =>
        a.Stage != b.Stage ? a.Stage.CompareTo(b.Stage) : a.SortingKey.CompareTo(b.SortingKey);
}
