namespace ContentServer;

/// <summary>
/// ContentServer --root DIR [--port N] [--product NAME] [--fault kind:pattern:count[:argument]]...: serves a content
/// server tree until Ctrl+C or SIGTERM (then exits 0); prints its URL first. Bad options exit 2.
/// </summary>
public static class ServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        string? root = null;
        int port = 0;
        string product = ContentServerHost.DefaultProduct;
        var faults = new List<Fault>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--root": root = Next(); break;
                    case "--port": port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--product": product = Next(); break;
                    case "--fault": faults.Add(Fault.Parse(Next())); break;
                    default: throw new FormatException($"unknown option {args[i]}");
                }
            }
            if (root == null || !Directory.Exists(root)) throw new FormatException("--root must name the server tree's folder");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("ContentServer: " + e.Message);
            Console.Error.WriteLine("usage: ContentServer --root DIR [--port N] [--product NAME] [--fault kind:pattern:count[:argument]]...");
            return 2;
        }

        await using var host = await ContentServerHost.StartAsync(root, port, product, faults);
        Console.WriteLine(host.Url);
        Console.WriteLine($"Serving {Path.GetFullPath(root)} under {host.Url}/downloadFile/{product}/ ; Ctrl+C stops");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        // A polite kill (a script's or a service manager's) stops it as Ctrl+C does; without this the web host's own
        // handler waited for a shutdown this loop never started, and the process hung.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }
}
