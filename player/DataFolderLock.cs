namespace Tebrin.Player;

/// <summary>
/// A player's exclusive hold on its data folder for the whole run, so two players never update
/// one hot directory at once. The operating system lets go when the process ends, however it ends;
/// the lock file stays, empty.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    // .NET reports a lock file held by another process as an IOException carrying EWOULDBLOCK.
    private const int WouldBlock = 11;

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Creates the folder when it is missing and takes the lock; null when another process holds it.
    /// A folder that cannot be made or written throws the platform's IOException or UnauthorizedAccessException.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            return new DataFolderLock(new FileStream(
                Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None));
        }
        catch (IOException held) when (held.GetType() == typeof(IOException) && held.HResult == WouldBlock)
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
