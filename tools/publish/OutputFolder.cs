namespace Tebrin.Publish;

/// <summary>The folder a command writes into, under the path the user named.</summary>
internal static class OutputFolder
{
    /// <summary>Creates it when missing; a path that cannot hold a folder (through a file, say) is the user's to fix.</summary>
    internal static void Create(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UserError(ex.Message);
        }
    }
}
