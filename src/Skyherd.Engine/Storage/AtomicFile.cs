namespace Skyherd.Engine.Storage;

/// <summary>
/// Replaces a file in one step, as stored preferences are written (<see cref="CrashSafeFile"/>): the new contents
/// go to a temporary file in the same folder, are flushed to disk, and take the old file's place in one rename.
/// A failure (or a crash) at any point before the rename leaves the old file whole; the temporary file of a failed
/// write is removed (and those of writers that were killed, on the next write) and the failure reaches the caller.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="path"/> with what <paramref name="write"/> puts in the stream it is given.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        var file = new CrashSafeFile(path, static () => DateTime.UtcNow);
        file.RemoveLeftovers();
        try
        {
            file.Replace(write);
        }
        catch (Exception exception) when (exception is not (IOException or UnauthorizedAccessException))
        {
            // The replace cleans up after IO failures itself; a writer that fails any other way leaves its part too.
            try
            {
                File.Delete(CrashSafeFile.TempPathFor(file.FilePath));
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }
    }
}
