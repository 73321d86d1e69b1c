using App;

var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out int exit);
if (options == null) return exit;
if (DataFolder.Prepare(options.DataDir) is { } reason)
{
    Console.Error.WriteLine($"gamehost: cannot use the data folder '{options.DataDir}': {reason}");
    return HostCommandLine.UsageError;
}
return 0;
