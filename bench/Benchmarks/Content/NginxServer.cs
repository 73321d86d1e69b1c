using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks.Content;

/// <summary>
/// Debian's nginx serving a server tree under "/downloadFile/{product}/" on a free loopback port, as a foreground child
/// whose configuration, pid file, logs and temporary folders all live in a temp folder of its own (removed on dispose),
/// so it runs without root and leaves nothing behind. The measure of what a plain static server gives.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";

    private readonly string _dir;
    private readonly string _config;
    private readonly Process _process;

    private NginxServer(string dir, string config, Process process, string url)
    {
        _dir = dir;
        _config = config;
        _process = process;
        Url = url;
    }

    /// <summary>The server's base address, e.g. http://127.0.0.1:40123.</summary>
    public string Url { get; }

    public static bool Installed => File.Exists(Executable);

    public static NginxServer Start(string root, string product = "Tessmoor_EN")
    {
        if (!Installed) throw new InvalidOperationException(Executable + " is missing: scripts/setup.sh installs nginx-light");
        // The port is free when asked; another process may take it before nginx binds, so a failed start tries again.
        for (int attempt = 1; ; attempt++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "gh-bench-nginx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            int port = FreePort();
            string config = Path.Combine(dir, "nginx.conf");
            File.WriteAllText(config, Configuration(dir, Path.GetFullPath(root), product, port));
            var start = new ProcessStartInfo(Executable) { UseShellExecute = false };
            foreach (var a in new[] { "-p", dir, "-c", config, "-e", Path.Combine(dir, "error.log") }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            var server = new NginxServer(dir, config, process, "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
            if (server.WaitUntilListening(port)) return server;
            string log = File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : "";
            server.Dispose();
            if (attempt == 3) throw new InvalidOperationException("nginx did not start: " + log);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // A fast shutdown through nginx's own signal path stops the workers with the master; a kill of the master
                // alone would leave them serving.
                using (var stop = Process.Start(Executable, ["-p", _dir, "-c", _config, "-s", "stop"])) stop.WaitForExit();
                if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            _process.Dispose();
            Directory.Delete(_dir, true);
        }
    }

    private bool WaitUntilListening(int port)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // Debian's defaults for a static site (sendfile, keep-alive, a worker per core), with no access log and every path in
    // the folder, but without tcp_nopush: corking the socket costs each reply a delayed-ACK wait on loopback (64 x 1 MiB
    // took 5x as long with it), and a baseline slowed by that would flatter whatever is measured against it.
    private static string Configuration(string dir, string root, string product, int port) => $$"""
        daemon off;
        worker_processes auto;
        pid "{{dir}}/nginx.pid";
        lock_file "{{dir}}/nginx.lock";
        error_log "{{dir}}/error.log" warn;
        events { worker_connections 1024; }
        http {
            access_log off;
            sendfile on;
            keepalive_requests 100000;
            default_type application/octet-stream;
            client_body_temp_path "{{dir}}/body";
            proxy_temp_path "{{dir}}/proxy";
            fastcgi_temp_path "{{dir}}/fastcgi";
            uwsgi_temp_path "{{dir}}/uwsgi";
            scgi_temp_path "{{dir}}/scgi";
            server {
                listen 127.0.0.1:{{port}};
                location /downloadFile/{{product}}/ { alias "{{root}}/"; }
            }
        }
        """;
}
