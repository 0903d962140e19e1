// A tiny HTTP listener on 127.0.0.1 that records the request lines of the hits it receives.
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tillwick.Game.Tests.Ads;

internal sealed class LocalCollector : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public LocalCollector()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Endpoint => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Request targets ("/collect?..."), in arrival order.</summary>
    public IReadOnlyList<string> Targets { get { lock (_requests) return _requests.ToArray(); } }

    public bool WaitFor(int count, int milliseconds = 10000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (Targets.Count < count) { if (DateTime.UtcNow > end) return false; Thread.Sleep(10); }
        return true;
    }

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
        var stream = client.GetStream();
        var buffer = new byte[8192];
        var text = new StringBuilder();
        while (!text.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return;
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        var line = text.ToString().Split("\r\n")[0].Split(' ');
        lock (_requests) _requests.Add(line[1]);
        var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        await stream.WriteAsync(reply);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
