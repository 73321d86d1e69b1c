namespace Engine.ScrollList;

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
