namespace Tebrin.Publish;

/// <summary>
/// Files written under hidden temporary names beside their targets and moved into place only once all
/// are written, so a failure never leaves a half-written file under a name a server would serve.
/// </summary>
internal sealed class StagedFiles(TextWriter stderr) : IDisposable
{
    private readonly List<(string Temp, string Target)> files = [];

    internal FileStream Create(string target, bool ownerOnly = false)
    {
        string temp = Path.Combine(
            Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.{Path.GetRandomFileName()}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            // Set at creation so the file is never readable by others, not even between create and chmod.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        var stream = new FileStream(temp, options);
        files.Add((temp, target));
        return stream;
    }

    internal void Write(string target, byte[] bytes, bool ownerOnly = false)
    {
        using FileStream stream = Create(target, ownerOnly);
        stream.Write(bytes);
    }

    internal string TempOf(string target) => files.Single(f => f.Target == target).Temp;

    /// <summary>Moves every file into place, in the order they were created.</summary>
    internal void Commit(bool overwrite)
    {
        while (files.Count > 0)
        {
            (string temp, string target) = files[0];
            File.Move(temp, target, overwrite);
            files.RemoveAt(0);
        }
    }

    public void Dispose()
    {
        foreach ((string temp, _) in files)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"warning: could not remove {temp}: {ex.Message}");
            }
        }
        files.Clear();
    }
}
