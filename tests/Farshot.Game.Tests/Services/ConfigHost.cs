/*
 * Serves canned HTTP replies from a raw TCP socket on the loopback address, so that download code
 * meets a real connection. The constructor starts listening and runs the accept loop in the
 * background; the loop hands a connection to its own task, which reads the request head, counts
 * the hit, looks up the route and writes one reply. The test's thread and the serving tasks share
 * the route and hit tables, so both are used only under a lock on the table itself. A path
 * requested before its route is set gets a 404.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Farshot.Game.Tests.Services;

/// <summary>
/// A configuration host on 127.0.0.1 for the reader's tests: each path answers with a body, a status and an
/// optional delay before it replies; every request is counted by path. Started by the test, stopped on Dispose.
/// </summary>
public sealed class ConfigHost : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so hosts can run side by side; Base reads back the
    /// number that was given.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (string Status, byte[] Body, int DelayMs)> _routes = new();
    private readonly Dictionary<string, int> _hits = new();

    public ConfigHost()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public void Route(string path, string body, string status = "200 OK", int delayMs = 0) => Route(path, Encoding.UTF8.GetBytes(body), status, delayMs);

    public void Route(string path, byte[] body, string status = "200 OK", int delayMs = 0)
    {
        // Keys get exactly one leading slash, the form a request line has, so "a.xml" and "/a.xml"
        // name the same route.
        lock (_routes) _routes["/" + path.TrimStart('/')] = (status, body, delayMs);
    }

    public int Hits(string path)
    {
        lock (_hits) return _hits.GetValueOrDefault("/" + path.TrimStart('/'));
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try
            {
                c = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var buf = new byte[8192];
                var req = new StringBuilder();
                // The head may arrive in several reads, so reading goes on until the blank line
                // that ends it.
                while (!req.ToString().Contains("\r\n\r\n"))
                {
                    int n = await s.ReadAsync(buf, _stop.Token);
                    if (n == 0) return;
                    req.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                string path = req.ToString().Split(' ')[1];
                // Counted before the route lookup and the delay, so unknown paths and requests the
                // client gives up on count too.
                lock (_hits) _hits[path] = _hits.GetValueOrDefault(path) + 1;
                (string Status, byte[] Body, int DelayMs) r;
                lock (_routes)
                    if (!_routes.TryGetValue(path, out r)) r = ("404 Not Found", "not found"u8.ToArray(), 0);
                if (r.DelayMs > 0) await Task.Delay(r.DelayMs, _stop.Token);
                var head = $"HTTP/1.1 {r.Status}\r\nContent-Length: {r.Body.Length}\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await s.WriteAsync(r.Body, _stop.Token);
                await s.FlushAsync();
            }
            catch (Exception)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
