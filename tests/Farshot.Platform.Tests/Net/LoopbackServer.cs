/*
 * Serves canned HTTP answers to the download tests from background tasks. The constructor starts
 * listening and launches AcceptLoop, which hands each connection to its own Serve task. Tests add
 * answers with Route or Redirect while the server is already running, so the route table is shared
 * between threads and is used only under its lock. Dispose cancels the pending waits, stops the
 * listener and closes the connections left silent.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Farshot.Platform.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for download tests. Each path maps to an answer; "/never" accepts the
/// request and never replies. Connections are closed after each answer.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide; Url
    /// reads the chosen port back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (string Head, byte[] Body)> _routes = new();
    /// <summary>
    /// Holds the unanswered "/never" connections so that they stay open until Dispose.
    /// </summary>
    private readonly List<TcpClient> _held = new();

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>Answers <paramref name="path"/> with the body; <paramref name="declareLength"/> false sends it with no length, closing to end it.</summary>
    public void Route(string path, byte[] body, string status = "200 OK", string contentType = "text/plain; charset=utf-8", bool declareLength = true, string extraHeaders = "")
    {
        // The extra headers are inserted as they are, so the caller must end each with \r\n. The
        // length counts body bytes, not characters.
        var head = $"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\n" + extraHeaders + (declareLength ? $"Content-Length: {body.Length}\r\n" : "") + "Connection: close\r\n\r\n";
        lock (_routes) _routes[path] = (head, body);
    }

    /// <summary>Answers <paramref name="path"/> with a redirect to <paramref name="to"/>.</summary>
    public void Redirect(string path, string to, string status = "302 Found") =>
        Route(path, [], status, extraHeaders: $"Location: {to}\r\n");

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
                // Cancelling or stopping the listener makes the accept throw, which is how the
                // loop ends.
                return;
            }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient c)
    {
        try
        {
            var s = c.GetStream();
            var buf = new byte[8192];
            var req = new StringBuilder();
            // A request may arrive in several reads, so reading goes on until the blank line that
            // ends the headers. Zero bytes mean the client has closed.
            while (!req.ToString().Contains("\r\n\r\n"))
            {
                int n = await s.ReadAsync(buf, _stop.Token);
                if (n == 0) return;
                req.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            // "GET /doc.xml HTTP/1.1" splits into three words and the second is the path; a query
            // string would be part of the key.
            string path = req.ToString().Split(' ')[1];
            if (path == "/never")
            {
                lock (_held) _held.Add(c); // keep it open and silent
                return;
            }
            (string Head, byte[] Body) r;
            lock (_routes)
                if (!_routes.TryGetValue(path, out r)) r = ("HTTP/1.1 404 Not Found\r\nContent-Length: 9\r\nConnection: close\r\n\r\n", "not found"u8.ToArray());
            await s.WriteAsync(Encoding.ASCII.GetBytes(r.Head), _stop.Token);
            await s.WriteAsync(r.Body, _stop.Token);
            await s.FlushAsync();
            // For an answer without a declared length, this close is what marks the end of the
            // body.
            c.Close();
        }
        catch (Exception)
        {
            c.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            foreach (var c in _held) c.Close();
    }
}
