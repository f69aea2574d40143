using System.Net.WebSockets;
using Vellmoor.Engine;

/// <summary>A WebSocket connection test against a local endpoint; nothing in the shell calls it.</summary>
public sealed class Wss : Behaviour
{
    public const string Address = "ws://127.0.0.1:24900/test.ashx";

    // The attempt blocks the main thread, so it is bounded: a silent endpoint must not freeze the window.
    internal static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(3);

    public void WSS() => Connect(new Uri(Address), ConnectLimit);

    /// <summary>Connects and leaves the connection open and unused; any failure is dropped. True when it connected.</summary>
    internal static bool Connect(Uri address, TimeSpan limit)
    {
        var socket = new ClientWebSocket();
        try
        {
            using var timeout = new CancellationTokenSource(limit);
            socket.ConnectAsync(address, timeout.Token).GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e)
        {
            Log.Info("WebSocket test: no connection to " + address + ": " + e.Message);
            socket.Dispose();
            return false;
        }
    }
}
