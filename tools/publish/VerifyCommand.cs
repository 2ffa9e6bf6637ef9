/*
 * Checks published folders and prints ok or FAIL lines for what it finds. Run decides whether the
 * path is a tree root or a single folder, loads the public key if one is named, and gives each
 * folder its own Check. Check.Folder goes from presence to signature, then to the manifest's
 * fields and last to the build's files; a failure before the files ends that folder, because the
 * later stages rest on the earlier ones. The exit code is 0 when all folders pass and 1 when any
 * fails.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Tebrin.Platform;

namespace Tebrin.Publish;

/// <summary>
/// `verify`: checks a server tree or one folder with the shell's own validity rule, in its order,
/// reading the signature and the manifest with the shell's routines, and says what each file gave.
/// </summary>
internal static class VerifyCommand
{
    internal static Command Create()
    {
        var dir = new Argument<string>("DIR") { Description = "A server tree root, or a folder that holds sicak.json" };
        var key = new Option<string?>("--key")
        {
            Description = "Public key (PEM) to verify with; default: the key built into the shell",
        };
        var command = new Command("verify", "Check signature, manifest and files of a published build") { dir, key };
        command.SetAction(r => Run(
            r.GetRequiredValue(dir), r.GetValue(key), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private static int Run(string dir, string? keyPath, TextWriter stdout, TextWriter stderr)
    {
        // A wrong path ends with exit code 2 through UserError, which keeps it apart from a build
        // that fails its checks.
        if (!Directory.Exists(dir))
        {
            throw new UserError($"{dir}: no such folder");
        }
        RSAParameters? key = null;
        if (keyPath is not null)
        {
            using RSA named = Keys.Load(keyPath, requirePrivate: false);
            // The exported public numbers outlive the RSA object disposed here. Without --key the
            // value stays null and reaches TbKabuk.ImzaTutar that way.
            key = named.ExportParameters(includePrivateParameters: false);
        }
        string keyName = keyPath is null ? "the key built into the shell" : $"key {keyPath}";
        // A manifest directly in the folder wins over an update subfolder. With neither, the
        // folder itself is checked and its missing files give FAIL lines and exit code 1.
        bool treeRoot = !File.Exists(Path.Combine(dir, Layout.Manifest)) && Directory.Exists(Path.Combine(dir, "update"));
        IEnumerable<string> folders = treeRoot ? Layout.Platforms.Select(p => Layout.PlatformFolder(dir, p)) : [dir];
        bool valid = true;
        foreach (string folder in folders)
        {
            // &= evaluates its right side even when valid is already false, so a bad first folder
            // does not hide the result of the next. The new Check matters too: a failed flag
            // carried over would make Folder return early.
            valid &= new Check(stdout, stderr, key, keyName).Folder(folder);
        }
        return valid ? Program.Passed : Program.Failed;
    }

    private sealed class Check(TextWriter stdout, TextWriter progress, RSAParameters? key, string keyName)
    {
        /// <summary>
        /// Set by Fail and never reset, so one Check can judge only one folder.
        /// </summary>
        private bool failed;

        private void Ok(string path, string what) => stdout.WriteLine($"ok   {path}: {what}");

        private void Fail(string path, string what)
        {
            failed = true;
            stdout.WriteLine($"FAIL {path}: {what}");
        }

        internal bool Folder(string folder)
        {
            string manifestPath = Path.Combine(folder, Layout.Manifest);
            string signaturePath = Path.Combine(folder, Layout.Signature);
            foreach (string path in (string[])[manifestPath, signaturePath])
            {
                if (!File.Exists(path))
                {
                    Fail(path, "missing");
                }
            }
            if (failed)
            {
                return false;
            }

            // Read as the shell reads them: the manifest's bytes once, the signature as text, untrimmed.
            byte[] manifest;
            string signature;
            try
            {
                manifest = File.ReadAllBytes(manifestPath);
                signature = File.ReadAllText(signaturePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail(folder, $"cannot be read: {ex.Message}");
                return false;
            }
            // Comes before parsing, so fields of a manifest whose signature fails are neither read
            // nor printed; the array checked here is the one parsed below.
            if (SignatureProblem(manifest, signature) is { } problem)
            {
                Fail(signaturePath, $"{problem} ({keyName})");
                return false;
            }
            Ok(signaturePath, $"signature over {Layout.Manifest} verifies ({keyName})");

            TbKabuk.Man? man = TbKabuk.Coz(manifest);
            if (man is null)
            {
                Fail(manifestPath, $"the shell reads no manifest from it: it needs \"no\" and every file entry's \"s\" " +
                                   $"in ASCII digits, from 0 to {long.MaxValue}");
                return false;
            }
            if (man.kabuk != TbKabuk.KABUK)
            {
                string tag = man.kabuk.Length == 0 ? "absent or empty" : $"\"{man.kabuk}\"";
                Fail(manifestPath, $"kabuk is {tag}; the shell accepts \"{TbKabuk.KABUK}\"");
                return false;
            }
            Ok(manifestPath, $"kabuk \"{man.kabuk}\", no {man.no}, surum \"{man.surum}\"");
            return Files(folder, man);
        }

        // The shell's own check; the warning it writes when the check cannot be made says why.
        private string? SignatureProblem(byte[] manifest, string signature)
        {
            string? warning = null;
            int thread = Environment.CurrentManagedThreadId;
            void Capture(LogLevel level, string message)
            {
                // Other threads may log through the same static event, so their warnings are left
                // out; of several on this thread the last is kept.
                if (Environment.CurrentManagedThreadId == thread && level == LogLevel.Warning)
                {
                    warning = message;
                }
            }

            Log.Written += Capture;
            bool verifies;
            try
            {
                verifies = TbKabuk.ImzaTutar(manifest, signature, key);
            }
            finally
            {
                // Runs even if the check throws; otherwise the static event would go on calling
                // this handler during later checks.
                Log.Written -= Capture;
            }
            // A warning counts only when the check fails, and it goes before the empty test: an
            // empty signature that caused a warning is reported with that warning.
            return verifies ? null
                : warning is not null ? $"cannot be checked: {warning}"
                : signature.Length == 0 ? "empty"
                : $"signature does not verify over the exact bytes of {Layout.Manifest}";
        }

        // Every file is reported, where the shell stops at the first that fails; the verdict is the same.
        private bool Files(string folder, TbKabuk.Man man)
        {
            foreach (string name in Layout.Files)
            {
                string path = Path.Combine(folder, name);
                try
                {
                    // The tests run from cheap to costly and stop at the first that fails: with s
                    // at 1000 and 999 bytes on disk, the size is reported and the file is never
                    // hashed. The "is var" patterns always match; they just name a value for the
                    // message.
                    if (!man.dosyalar.TryGetValue(name, out var entry))
                    {
                        Fail(path, $"no entry in {Layout.Manifest} that the shell reads: " +
                                   $"\"{name}\": {{ \"h\": <64 lower-case hex digits>, \"s\": <size> }}");
                    }
                    else if (!File.Exists(path))
                    {
                        Fail(path, "missing");
                    }
                    else if (new FileInfo(path).Length is var length && length != entry.s)
                    {
                        Fail(path, $"size {length}, {Layout.Manifest} says {entry.s}");
                    }
                    else if (Digest.HashFile(path, progress) is var actual && actual.H != entry.h)
                    {
                        Fail(path, $"sha256 {actual.H}, {Layout.Manifest} says {entry.h}");
                    }
                    else
                    {
                        Ok(path, $"size {entry.s}, sha256 {entry.h}");
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Caught inside the loop, so a file that cannot be read costs one FAIL line
                    // and the next name is still checked.
                    Fail(path, $"cannot be read: {ex.Message}");
                }
            }
            // Folder returns on any earlier failure, so failed can be true here only because of
            // the files above.
            return !failed;
        }
    }
}
