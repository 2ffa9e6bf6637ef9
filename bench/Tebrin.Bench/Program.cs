// Whole-process workloads for side-by-side timing against standard tools (see bench/*.sh).
using System.Diagnostics;
using System.Globalization;
using Tebrin.Platform;

if (args is ["sha", var file])
{
    // Same output shape as sha256sum, so a run can be checked against it.
    Console.WriteLine(TbKabuk.Sha(file) + "  " + file);
    return 0;
}
if (args is ["transfer", var url, var sink])
{
    // One file download as the shell makes it, polled as a frame loop would: the figures cover the
    // transfer alone, without the runtime's start-up.
    var cpu = Environment.CpuUsage.TotalTime;
    var clock = Stopwatch.StartNew();
    using var request = new HttpGet(url);
    request.SetFileSink(sink, removeOnAbort: true);
    request.SetHeader("User-Agent", "Tebrin/3");
    request.TimeoutSeconds = 120;
    var operation = request.Send();
    var longest = TimeSpan.Zero;
    var last = clock.Elapsed;
    while (!operation.IsDone)
    {
        Thread.Sleep(16);
        _ = request.BytesReceived;
        var now = clock.Elapsed;
        longest = now - last > longest ? now - last : longest;
        last = now;
    }
    var seconds = clock.Elapsed.TotalSeconds;
    var cpuSeconds = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
    if (request.Outcome != TransferOutcome.Succeeded)
    {
        Console.Error.WriteLine($"transfer failed: {request.Error}");
        return 1;
    }
    // Seconds, CPU seconds, bytes, longest poll interval in milliseconds.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{seconds:0.000000} {cpuSeconds:0.000000} {request.BytesReceived} {longest.TotalMilliseconds:0.0}"));
    return 0;
}
Console.Error.WriteLine("usage: Tebrin.Bench sha FILE | transfer URL FILE");
return 2;
