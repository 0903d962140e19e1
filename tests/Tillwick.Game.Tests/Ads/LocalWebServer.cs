// A tiny HTTP server on 127.0.0.1 for the download tests: each path answers with a status and a body, optionally
// only after a gate opens (a server that answers slowly).
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tillwick.Game.Tests.Ads;

internal sealed class LocalWebServer : IDisposable
{
    public sealed record Answer(int Status, byte[] Body, Task? Gate = null);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Answer> _routes = new();
    private readonly List<string> _requests = new();

    public LocalWebServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Set(string path, int status, byte[] body, Task? gate = null) { lock (_routes) _routes[path] = new Answer(status, body, gate); }
    public void Set(string path, string body) => Set(path, 200, Encoding.UTF8.GetBytes(body));

    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var text = new StringBuilder();
            while (!text.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var path = text.ToString().Split("\r\n")[0].Split(' ')[1];
            lock (_requests) _requests.Add(path);
            Answer? answer;
            lock (_routes) _routes.TryGetValue(path, out answer);
            answer ??= new Answer(404, "missing"u8.ToArray());
            if (answer.Gate is { } gate) await gate.WaitAsync(_stop.Token);
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {answer.Status} X\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, _stop.Token);
            await stream.WriteAsync(answer.Body, _stop.Token);
        }
        catch (Exception) { /* the client went away */ }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
