namespace Engine.ScrollList;

/// <summary>A recycling scroll list: it asks a callback for the item shown at each index.</summary>
public sealed class ListView : Behaviour
{
    /// <summary>How many items the list shows.</summary>
    public int ItemCount { get; set; }
}

/// <summary>One recycled item of a <see cref="ListView"/>.</summary>
public sealed class ListItem : Behaviour
{
    /// <summary>The index of the item the entry shows now.</summary>
    public int ItemIndex { get; set; }

    /// <summary>An id the list gives the entry when it is created.</summary>
    public int ItemId { get; set; }

    /// <summary>Any data the owner keeps with the entry.</summary>
    public object? UserObject { get; set; }
}
