using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Tebrin.Player.Tests;

/// <summary>When a <see cref="RelayDisplay"/> stops letting clients through.</summary>
public enum RelayRefusal
{
    /// <summary>Every client after the first is refused, as by a server that went away.</summary>
    AfterFirstClient,

    /// <summary>Once its last client has left, every later one is refused, as by a server that resets then.</summary>
    AfterLastClientLeft,
}

/// <summary>
/// A local X display that relays its clients to a real one until it starts refusing them: it
/// accepts a connection and closes it at once, which Xlib reports as a display it cannot open.
/// </summary>
public sealed partial class RelayDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);

    private readonly Socket listener;
    private readonly string target;
    private readonly RelayRefusal refusal;
    private readonly CancellationTokenSource stop = new();
    private readonly Lock gate = new();
    private readonly Task accepting;
    private int accepted;
    private int open;
    private bool refusing;

    private RelayDisplay(Socket listener, string target, RelayRefusal refusal, string display)
    {
        this.listener = listener;
        this.target = target;
        this.refusal = refusal;
        Display = display;
        accepting = AcceptAsync();
    }

    /// <summary>The DISPLAY value that reaches this relay.</summary>
    public string Display { get; }

    public IReadOnlyDictionary<string, string?> Environment =>
        new Dictionary<string, string?> { ["DISPLAY"] = Display };

    /// <summary>Relays to <paramref name="display"/>; null unless it is a local display (":N") with a socket.</summary>
    public static RelayDisplay? Start(string display, RelayRefusal refusal)
    {
        var local = LocalDisplay().Match(display);
        var target = Path.Combine(SocketFolder, "X" + local.Groups[1].Value);
        if (!OperatingSystem.IsLinux() || !local.Success || !File.Exists(target))
        {
            return null;
        }
        for (var number = 500; number < 1000; number++)
        {
            if (File.Exists(Path.Combine(SocketFolder, "X" + number)))
            {
                continue;
            }
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                // Xlib tries the abstract name first, so nothing is left behind in the socket folder.
                listener.Bind(new UnixDomainSocketEndPoint("\0" + SocketFolder + "/X" + number));
                listener.Listen();
            }
            catch (SocketException busy) when (busy.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                listener.Dispose();
                continue;
            }
            return new RelayDisplay(listener, target, refusal, ":" + number);
        }
        throw new InvalidOperationException("no free display number from 500 to 999");
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop.Token);
            }
            catch (Exception ended) when (ended is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            bool refuse;
            lock (gate)
            {
                accepted++;
                refuse = refusing || (refusal == RelayRefusal.AfterFirstClient && accepted > 1);
                if (!refuse)
                {
                    open++;
                }
            }
            if (refuse)
            {
                client.Dispose();
            }
            else
            {
                _ = RelayAsync(client);
            }
        }
    }

    private async Task RelayAsync(Socket client)
    {
        using (client)
        using (var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            try
            {
                await server.ConnectAsync(new UnixDomainSocketEndPoint(target), stop.Token);
                await Task.WhenAll(CopyAsync(client, server), CopyAsync(server, client));
            }
            catch (Exception ended) when (ended is OperationCanceledException or SocketException)
            {
                // The relay is stopping, or the real server is gone.
            }
        }
        lock (gate)
        {
            open--;
            if (open == 0 && refusal == RelayRefusal.AfterLastClientLeft)
            {
                refusing = true;
            }
        }
    }

    /// <summary>Copies until the sender closes or fails, then passes the end on.</summary>
    private async Task CopyAsync(Socket from, Socket to)
    {
        using var reader = new NetworkStream(from, ownsSocket: false);
        using var writer = new NetworkStream(to, ownsSocket: false);
        try
        {
            await reader.CopyToAsync(writer, stop.Token);
        }
        catch (IOException)
        {
            // A client that goes away mid-stream ends its direction like one that closes.
        }
        finally
        {
            try
            {
                to.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException)
            {
                // The other side is already gone.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        accepting.Wait(StopLimit);
    }

    [GeneratedRegex(@"^:(\d+)(\.\d+)?$")]
    private static partial Regex LocalDisplay();
}
