namespace Tebrin.Publish;

/// <summary>Names and places the shell and the update server agree on.</summary>
internal static class Layout
{
    internal const string Module = "OyunKodu.dll.bytes";
    internal const string Archive = "ana.bundle";
    internal const string Manifest = "sicak.json";
    internal const string Signature = "sicak.sig";

    /// <summary>The files of a build, in the order the shell walks them.</summary>
    internal static readonly string[] Files = [Module, Archive];

    internal static readonly string[] Platforms = ["android", "ios"];

    internal static string PlatformFolder(string root, string platform) =>
        Path.Combine(root, "update", "mobil", platform, "sicak", "1");
}
