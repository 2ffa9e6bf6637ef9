/*
 * Defines the `keygen` command, whose action writes a new RSA key pair as two PEM files and prints
 * the public modulus and exponent as the shell's constants. Existing files are checked before a
 * key is generated; both files are then staged and committed with one call. The private half goes
 * to its file and is not printed.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Text;

namespace Tebrin.Publish;

/// <summary>`keygen`: a new signing key pair, and the shell's key constants for its public half.</summary>
internal static class KeygenCommand
{
    internal const string PrivateName = "signing.private.pem";
    internal const string PublicName = "signing.public.pem";

    internal static Command Create()
    {
        var outDir = new Option<string>("--out") { Description = "Folder for the key pair", Required = true };
        var force = new Option<bool>("--force") { Description = "Replace a key pair already in the folder" };
        var command = new Command("keygen", "Generate a 3072-bit RSA key pair and print IMZA_N and IMZA_E for the shell")
        {
            outDir,
            force,
        };
        command.SetAction(r => Run(
            r.GetRequiredValue(outDir), r.GetValue(force), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private static int Run(string dir, bool force, TextWriter stdout, TextWriter stderr)
    {
        OutputFolder.Create(dir);
        string privatePath = Path.Combine(dir, PrivateName);
        string publicPath = Path.Combine(dir, PublicName);
        // One existing file is enough to refuse: a folder holding only the public half also stops
        // the run unless --force is given.
        foreach (string path in (string[])[privatePath, publicPath])
        {
            if (!force && File.Exists(path))
            {
                throw new UserError($"{path} already exists; pass --force to replace the pair");
            }
        }

        // Keys.Load rejects other sizes, so the publisher could not sign with a pair of another
        // length.
        using var rsa = RSA.Create(Keys.Bits);
        (string n, string e) = Keys.Constants(rsa.ExportParameters(includePrivateParameters: false));
        using (var staged = new StagedFiles(stderr))
        {
            // A fresh owner-only file moved over the old one: truncating the old file would keep its mode.
            staged.Write(privatePath, Encoding.ASCII.GetBytes(rsa.ExportPkcs8PrivateKeyPem() + "\n"), ownerOnly: true);
            staged.Write(publicPath, Encoding.ASCII.GetBytes(rsa.ExportSubjectPublicKeyInfoPem() + "\n"));
            staged.Commit(overwrite: force);
        }
        // Reached only once Commit has returned; if it throws, no constants are printed for a pair
        // that was not written.
        stdout.WriteLine($"wrote {privatePath}");
        stdout.WriteLine($"wrote {publicPath}");
        stdout.WriteLine($"IMZA_N = \"{n}\"");
        // The common exponent 65537 is the bytes 01 00 01, which print as AQAB.
        stdout.WriteLine($"IMZA_E = \"{e}\"");
        return Program.Passed;
    }
}
