using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tebrin.Tests;

/// <summary>
/// Keeps requests to the tests' loopback servers off any proxy the environment names, in the test
/// process and in every child it starts. The product itself still honours the proxy settings.
/// </summary>
internal static class LoopbackWithoutProxy
{
    private const string Loopback = "127.0.0.1,localhost";

    // .NET reads the settings once, at the first request, and prefers the lower-case name.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Must run before any test makes its first request.")]
    internal static void Apply()
    {
        var listed = Environment.GetEnvironmentVariable("no_proxy") ?? Environment.GetEnvironmentVariable("NO_PROXY");
        var noProxy = string.IsNullOrWhiteSpace(listed) ? Loopback : listed + "," + Loopback;
        Environment.SetEnvironmentVariable("no_proxy", noProxy);
        Environment.SetEnvironmentVariable("NO_PROXY", noProxy);
    }
}
