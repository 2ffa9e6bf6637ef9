// Whole-process workloads for side-by-side timing against standard tools (see bench/*.sh).
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Tebrin.Platform;

if (args is ["sha", var file])
{
    // Same output shape as sha256sum, so a run can be checked against it.
    Console.WriteLine(TbKabuk.Sha(file) + "  " + file);
    return 0;
}
if (args is ["archive-open", var archivePath, .. var expected] && expected.Length is 0 or 2)
{
    // One open of an archive (plain, or against a length and digest), timed inside the process
    // so that the runtime's start-up is not counted; memory figures are the kernel's own.
    _ = new Engine(new HeadlessBackend(360, 640, framesPerSecond: 0));
    var before = Kib("VmRSS");
    var watch = Stopwatch.StartNew();
    var archive = expected.Length == 0
        ? AssetArchive.Open(archivePath)
        : AssetArchive.Open(archivePath, long.Parse(expected[0], CultureInfo.InvariantCulture), expected[1]);
    watch.Stop();
    if (archive is null)
    {
        Console.Error.WriteLine("the archive did not open");
        return 1;
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"open_s {watch.Elapsed.TotalSeconds:0.000000} rss_before_kib {before} rss_after_kib {Kib("VmRSS")} peak_kib {Kib("VmHWM")}"));
    GC.KeepAlive(archive);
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
if (args is ["archive", var output, var folder, var fillerText]
    && int.TryParse(fillerText, NumberStyles.None, CultureInfo.InvariantCulture, out var fillerMiB))
{
    // An asset archive of the folder's files plus a large stored entry of random bytes: a build
    // of that size which the engine still opens.
    using var zip = ZipFile.Open(output, ZipArchiveMode.Create);
    foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
    {
        zip.CreateEntryFromFile(path, Path.GetRelativePath(folder, path).Replace('\\', '/'));
    }

    using var filler = zip.CreateEntry("filler.bin", CompressionLevel.NoCompression).Open();
    var random = new Random(1);
    var chunk = new byte[1024 * 1024];
    for (var i = 0; i < fillerMiB; i++)
    {
        random.NextBytes(chunk);
        filler.Write(chunk);
    }
    return 0;
}
Console.Error.WriteLine("usage: Tebrin.Bench sha FILE | archive-open FILE [LENGTH SHA256] | transfer URL FILE | archive FILE FOLDER FILLER_MIB");
return 2;

static long Kib(string field)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith(field + ":", StringComparison.Ordinal))
        {
            return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
    }
    return -1;
}
