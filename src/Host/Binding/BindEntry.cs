/// <summary>One line of the module tree: a registration routine, a callback constructor or a nested module.</summary>
public abstract record BindEntry;
