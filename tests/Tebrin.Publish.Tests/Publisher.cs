using System.Security.Cryptography;

namespace Tebrin.Publish.Tests;

/// <summary>What one in-process run of the publisher gave.</summary>
internal sealed record RunResult(int Code, string Out, string Err)
{
    internal string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    internal string[] OutLines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>Runs the publisher through its entry, on a temp folder of its own.</summary>
internal sealed class Publisher : IDisposable
{
    private readonly TempFolder folder = new("publish");

    internal string Dir => folder.Path;

    internal string Root => Path.Combine(Dir, "tree");

    internal static RunResult Run(params string[] args)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        int code = Program.Run(args, stdout, stderr);
        return new RunResult(code, stdout.ToString(), stderr.ToString());
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tebrin.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    internal string At(string name) => Path.Combine(Dir, name);

    internal string Folder(string platform) => Path.Combine(Root, "update", "mobil", platform, "sicak", "1");

    /// <summary>An input file of random bytes.</summary>
    internal string Input(string name, int size)
    {
        string path = At(name);
        File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(size));
        return path;
    }

    /// <summary>Packs a small build into <see cref="Root"/>, signed with the development key unless other key options are given.</summary>
    internal RunResult Pack(long build = 7, string version = "1.2.0", string[]? keyOptions = null) =>
        Run([
            "pack", "--build", build.ToString(System.Globalization.CultureInfo.InvariantCulture), "--version", version,
            "--module", Input("module.dll", 3000), "--archive", Input("ana.zip", 5000), "--out", Root,
            .. keyOptions ?? ["--key", Signer.DevelopmentPrivateKeyFile],
        ]);

    public void Dispose() => folder.Dispose();
}
