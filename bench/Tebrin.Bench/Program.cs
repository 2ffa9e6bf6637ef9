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
Console.Error.WriteLine("usage: Tebrin.Bench sha FILE | archive-open FILE [LENGTH SHA256]");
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
