/// <summary>A module opened by name inside the open one (null: the global table), with its own entries.</summary>
public sealed record ModuleEntry(string? Name, IReadOnlyList<BindEntry> Entries) : BindEntry;
