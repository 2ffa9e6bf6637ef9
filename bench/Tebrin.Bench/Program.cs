// Whole-process workloads for side-by-side timing against standard tools (see bench/*.sh).
if (args is ["sha", var file])
{
    // Same output shape as sha256sum, so a run can be checked against it.
    Console.WriteLine(TbKabuk.Sha(file) + "  " + file);
    return 0;
}
Console.Error.WriteLine("usage: Tebrin.Bench sha FILE");
return 2;
