/*
 * Publishes one build: Run copies the game's two input files into a folder per platform, next to a
 * signed manifest that describes them. It settles the number, label, key and inputs before it
 * creates a folder. The new files are then gathered in one StagedFiles under temporary names, the
 * old manifests are deleted, and Commit moves the new files in. Commit follows creation order, so
 * StageCopies must run before the signatures and manifests are staged.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Text;

namespace Tebrin.Publish;

/// <summary>`pack`: a signed manifest for one build and the server tree that serves it on both platforms.</summary>
internal static class PackCommand
{
    internal static Command Create()
    {
        var build = new Option<long>("--build") { Description = "Build number; a larger number is a newer build", Required = true };
        var version = new Option<string>("--version") { Description = "Version label shown in the shell's log", Required = true };
        var module = new Option<string>("--module") { Description = "The game's code module", Required = true };
        var archive = new Option<string>("--archive") { Description = "The game's asset archive", Required = true };
        var root = new Option<string>("--out") { Description = "Root of the server tree", Required = true };
        var key = new Option<string?>("--key")
        {
            Description = $"Private signing key (PEM); default: ${Keys.SigningKeyVariable}",
        };
        var command = new Command("pack", "Sign a build and lay out update/mobil/{android,ios}/sicak/1/ under a root")
        {
            build,
            version,
            module,
            archive,
            root,
            key,
        };
        // The value Run returns becomes the exit code; a UserError passes through to Program.Run,
        // which prints one line and returns 2.
        command.SetAction(r => Run(
            r.GetValue(build),
            r.GetRequiredValue(version),
            r.GetRequiredValue(module),
            r.GetRequiredValue(archive),
            r.GetRequiredValue(root),
            r.GetValue(key),
            r.InvocationConfiguration.Output,
            r.InvocationConfiguration.Error));
        return command;
    }

    private static int Run(
        long no, string label, string modulePath, string archivePath, string root, string? keyPath,
        TextWriter stdout, TextWriter stderr)
    {
        if (no < 0)
        {
            throw new UserError("--build must be 0 or greater");
        }
        if (ManifestText.LabelProblem(label) is { } problem)
        {
            throw new UserError(problem);
        }
        using RSA key = Keys.LoadSigningKey(keyPath);
        using FileStream module = OpenInput(modulePath, Layout.Module);
        using FileStream archive = OpenInput(archivePath, Layout.Archive);
        // Index 0 matters: StageCopies hashes the input into that folder and fills the others from
        // it.
        string[] folders = [.. Layout.Platforms.Select(p => Layout.PlatformFolder(root, p))];
        foreach (string folder in folders)
        {
            OutputFolder.Create(folder);
        }

        // Disposed before the inputs and the key; if anything below throws, it deletes the
        // temporary files Commit has not yet moved.
        using var staged = new StagedFiles(stderr);
        (string, FileEntry)[] entries =
        [
            (Layout.Module, StageCopies(staged, module, Layout.Module, folders, stderr)),
            (Layout.Archive, StageCopies(staged, archive, Layout.Archive, folders, stderr)),
        ];
        byte[] manifest = ManifestText.Write(label, no, entries);
        // Signs the same array that is staged below, since a signature holds only for the exact
        // bytes; the file gets it as one line of base64.
        byte[] signature = Encoding.ASCII.GetBytes(
            Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)) + "\n");
        foreach (string folder in folders)
        {
            // The manifest moves in last: until then a client finds no manifest and sees no update.
            staged.Write(Path.Combine(folder, Layout.Signature), signature);
            staged.Write(Path.Combine(folder, Layout.Manifest), manifest);
        }

        // An old manifest left beside new files would announce files it does not describe.
        foreach (string folder in folders)
        {
            // Does nothing when there is no manifest, as on a first publish. If Commit then fails
            // part way, a folder it had not finished is left without one.
            File.Delete(Path.Combine(folder, Layout.Manifest));
        }
        staged.Commit(overwrite: true);
        foreach (string folder in folders)
        {
            stdout.WriteLine($"wrote {folder}{Path.DirectorySeparatorChar} (no {no}, surum \"{label}\")");
        }
        return Program.Passed;
    }

    // The input is read once, hashed as it is copied, so the manifest describes exactly the bytes served.
    private static FileEntry StageCopies(StagedFiles staged, FileStream input, string name, string[] folders, TextWriter stderr)
    {
        string first = Path.Combine(folders[0], name);
        FileEntry entry;
        // The copy must be closed before the loop reopens it, or its last bytes could still sit in
        // the stream's buffer.
        using (FileStream copy = staged.Create(first))
        {
            entry = Digest.Hash(input, copy, name, stderr);
        }
        // The other folders are filled from the staged copy, because the input's stream has
        // already been read to its end.
        foreach (string folder in folders.Skip(1))
        {
            using FileStream source = File.OpenRead(staged.TempOf(first));
            using FileStream copy = staged.Create(Path.Combine(folder, name));
            source.CopyTo(copy);
        }
        return entry;
    }

    /// <summary>
    /// An input that cannot be opened is the user's to fix: one line and exit code 2 instead of a
    /// trace and 70.
    /// </summary>
    private static FileStream OpenInput(string path, string name)
    {
        try
        {
            return File.OpenRead(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UserError($"cannot read {name} input: {ex.Message}");
        }
    }
}
