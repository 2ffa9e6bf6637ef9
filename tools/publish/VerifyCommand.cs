using System.CommandLine;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tebrin.Publish;

/// <summary>`verify`: checks a server tree or one folder the way the shell's validity rule does, in its order.</summary>
internal static class VerifyCommand
{
    internal static Command Create()
    {
        var dir = new Argument<string>("DIR") { Description = "A server tree root, or a folder that holds sicak.json" };
        var key = new Option<string?>("--key")
        {
            Description = "Public key (PEM) to verify with; default: the development-only public key",
        };
        var command = new Command("verify", "Check signature, manifest and files of a published build") { dir, key };
        command.SetAction(r => Run(
            r.GetRequiredValue(dir), r.GetValue(key), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    private static int Run(string dir, string? keyPath, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(dir))
        {
            throw new UserError($"{dir}: no such folder");
        }
        keyPath ??= Path.Combine(Keys.DevKeyFolder, Keys.DevPublicName);
        using RSA key = Keys.Load(keyPath, requirePrivate: false);
        bool treeRoot = !File.Exists(Path.Combine(dir, Layout.Manifest)) && Directory.Exists(Path.Combine(dir, "update"));
        IEnumerable<string> folders = treeRoot ? Layout.Platforms.Select(p => Layout.PlatformFolder(dir, p)) : [dir];
        bool valid = true;
        foreach (string folder in folders)
        {
            valid &= new Check(stdout, stderr).Folder(folder, key, keyPath);
        }
        return valid ? Program.Passed : Program.Failed;
    }

    private sealed class Check(TextWriter stdout, TextWriter progress)
    {
        private bool failed;

        private void Ok(string path, string what) => stdout.WriteLine($"ok   {path}: {what}");

        private void Fail(string path, string what)
        {
            failed = true;
            stdout.WriteLine($"FAIL {path}: {what}");
        }

        internal bool Folder(string folder, RSA key, string keyPath)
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

            byte[] manifest = File.ReadAllBytes(manifestPath);
            if (SignatureProblem(manifest, File.ReadAllText(signaturePath), key) is { } problem)
            {
                Fail(signaturePath, $"{problem} (key {keyPath})");
                return false;
            }
            Ok(signaturePath, $"signature over {Layout.Manifest} verifies (key {keyPath})");

            // Read with System.Text.Json, not the shell's patterns; only signed bytes get this far.
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(manifest);
            }
            catch (JsonException ex)
            {
                Fail(manifestPath, $"not JSON: {ex.Message}");
                return false;
            }
            using (document)
            {
                return Manifest(manifestPath, document.RootElement) && Files(folder, document.RootElement);
            }
        }

        private static string? SignatureProblem(byte[] manifest, string text, RSA key)
        {
            byte[] signature;
            try
            {
                // The shell ignores white space around the text and line breaks inside it.
                signature = Convert.FromBase64String(text.Trim());
            }
            catch (FormatException ex)
            {
                return $"not base64: {ex.Message}";
            }
            return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)
                ? null
                : $"signature does not verify over the exact bytes of {Layout.Manifest}";
        }

        private bool Manifest(string path, JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Fail(path, "not a JSON object");
                return false;
            }
            // The shell reads the tag as written, escapes included.
            if (Member(root, "kabuk") is not { ValueKind: JsonValueKind.String } tag || tag.GetRawText() != "\"1\"")
            {
                Fail(path, $"kabuk is {Raw(root, "kabuk")}; the shell accepts \"1\"");
                return false;
            }
            if (Count(Member(root, "no")) is not { } no)
            {
                Fail(path, $"no is {Raw(root, "no")}; the shell needs a whole number from 0 to {long.MaxValue}");
                return false;
            }
            Ok(path, $"kabuk \"1\", no {no}, surum {Raw(root, "surum")}");
            return true;
        }

        private bool Files(string folder, JsonElement root)
        {
            JsonElement? table = Member(root, "dosyalar") is { ValueKind: JsonValueKind.Object } t ? t : null;
            foreach (string name in Layout.Files)
            {
                string path = Path.Combine(folder, name);
                if ((table is { } files ? Member(files, name, last: true) : null) is not { } element)
                {
                    Fail(path, $"no entry in {Layout.Manifest}");
                }
                else if (Entry(element) is not { } entry)
                {
                    Fail(path, $"entry {element.GetRawText()} is not {{ \"h\": <64 lower-case hex digits>, \"s\": <size> }}");
                }
                else if (!File.Exists(path))
                {
                    Fail(path, "missing");
                }
                else if (new FileInfo(path).Length is var length && length != entry.S)
                {
                    Fail(path, $"size {length}, {Layout.Manifest} says {entry.S}");
                }
                else if (Digest.HashFile(path, progress) is var actual && actual.H != entry.H)
                {
                    Fail(path, $"sha256 {actual.H}, {Layout.Manifest} says {entry.H}");
                }
                else
                {
                    Ok(path, $"size {entry.S}, sha256 {entry.H}");
                }
            }
            return !failed;
        }

        // The shell takes the first "kabuk", "surum" and "no", and the later of two file entries of one name.
        private static JsonElement? Member(JsonElement obj, string name, bool last = false)
        {
            JsonElement? found = null;
            foreach (JsonProperty property in obj.EnumerateObject())
            {
                if (property.NameEquals(name))
                {
                    found = property.Value;
                    if (!last)
                    {
                        break;
                    }
                }
            }
            return found;
        }

        private static string Raw(JsonElement obj, string name) => Member(obj, name)?.GetRawText() ?? "absent";

        // The shell reads exactly "h" with 64 lower-case hex digits, then "s" with a plain decimal size.
        private static FileEntry? Entry(JsonElement element)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            JsonProperty[] members = [.. element.EnumerateObject()];
            if (members is not [{ Name: "h" } h, { Name: "s" } s] || h.Value.ValueKind != JsonValueKind.String)
            {
                return null;
            }
            string digest = h.Value.GetString()!;
            bool lowerHex = digest.Length == 64 && digest.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
            return lowerHex && Count(s.Value) is { } size ? new FileEntry(digest, size) : null;
        }

        private static long? Count(JsonElement? element) =>
            element is { ValueKind: JsonValueKind.Number } number
            && number.GetRawText() is var raw && raw.All(char.IsAsciiDigit)
            && long.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out long value)
                ? value
                : null;
    }
}
