using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tebrin.Player.Tests;

/// <summary>
/// An X display for window tests: a private Xvfb when one is installed, else the session's own
/// display. Shared by the tests of a class; the Xvfb server ends with it. When there is neither,
/// it says so on the test run's console, where a skip's own reason does not show by default.
/// </summary>
public sealed class XvfbDisplay(IMessageSink diagnostics) : IAsyncLifetime
{
    private XvfbServer? server;

    /// <summary>The DISPLAY value for child processes; null when none is available.</summary>
    public string? Display { get; private set; }

    /// <summary>Why there is no display.</summary>
    public string Unavailable { get; private set; } = string.Empty;

    /// <summary>The environment a child needs to open its window here.</summary>
    public IReadOnlyDictionary<string, string?> Environment =>
        new Dictionary<string, string?> { ["DISPLAY"] = Display };

    public async Task InitializeAsync()
    {
        if (XvfbServer.Program is not { } xvfb)
        {
            Display = System.Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } session ? session : null;
            Unavailable = "neither Xvfb (apt-get install xvfb) nor a DISPLAY is available";
            if (Display is null)
            {
                diagnostics.OnMessage(new DiagnosticMessage("the window tests skip: " + Unavailable));
            }
            return;
        }
        server = await XvfbServer.StartAsync(xvfb, "1024x768x24");
        Display = server.Display;
    }

    public Task DisposeAsync()
    {
        server?.Dispose();
        return Task.CompletedTask;
    }
}
