using System.Globalization;
using System.Runtime.InteropServices;

namespace Skyherd.Engine.Storage;

/// <summary>
/// A file replaced whole and crash-safely: the new contents go to a temporary file of this process in the same
/// folder (<c>&lt;file&gt;.&lt;process id&gt;.tmp</c>, so two running instances never write into one another's), are
/// flushed to disk, replace the old file in one rename, and the folder is synced so the rename itself survives a
/// power cut. A crash at any point leaves the old file or the new one, never a mix.
/// </summary>
/// <remarks>
/// A file that cannot be used (damaged, unreadable) can be moved aside to <c>&lt;file&gt;.&lt;label&gt;-&lt;UTC
/// yyyyMMddHHmmss&gt;</c> (<c>-2</c>, <c>-3</c>... when taken); when that fails, <see cref="PendingAsideLabel"/> keeps
/// it to be moved before the next replace, which fails rather than write over it, so stored bytes are never
/// silently lost.
/// </remarks>
internal sealed class CrashSafeFile
{
    private readonly Func<DateTime> _utcNow;

    public CrashSafeFile(string path, Func<DateTime> utcNow)
    {
        FilePath = Path.GetFullPath(path);
        _utcNow = utcNow;
    }

    public string FilePath { get; }

    /// <summary>Set while a file that could not be used is still in place: the label it is moved aside under.</summary>
    public string? PendingAsideLabel { get; set; }

    /// <summary>This process's temporary file for <paramref name="path"/>.</summary>
    public static string TempPathFor(string path) => path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Removes temporary files left by instances that were killed in the middle of a write (their process is gone);
    /// those of running instances are theirs and stay.
    /// </summary>
    public void RemoveLeftovers()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var prefix = Path.GetFileName(FilePath) + ".";
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(folder, prefix + "*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var candidate in candidates)
        {
            var id = Path.GetFileName(candidate.AsSpan())[prefix.Length..^".tmp".Length];
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid == Environment.ProcessId || IsRunning(pid))
            {
                continue;
            }

            TryDelete(candidate);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The file's bytes, or null when there is no file. IO errors other than a missing file are thrown.</summary>
    public byte[]? ReadAll()
    {
        try
        {
            return File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Moves the file to <c>&lt;file&gt;.&lt;label&gt;-&lt;stamp&gt;[-n]</c>; returns the new path, or null with the reason.</summary>
    public string? TryMoveAside(string label, out string error)
    {
        var stem = FilePath + "." + label + "-" + _utcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            for (var n = 1; ; n++)
            {
                var candidate = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(candidate) || Directory.Exists(candidate))
                {
                    continue;
                }

                File.Move(FilePath, candidate, overwrite: false);
                error = string.Empty;
                return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Replaces the file with what <paramref name="write"/> writes, creating the folder when missing. A file kept
    /// for <see cref="PendingAsideLabel"/> is moved aside first; its new path is returned (null otherwise).
    /// On failure the old file is left as it was and the temporary file removed.
    /// </summary>
    /// <exception cref="IOException">The file could not be replaced.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or folder may not be written.</exception>
    public string? Replace(Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var tempPath = TempPathFor(FilePath);
        var folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            string? aside = null;
            if (PendingAsideLabel is { } label && (File.Exists(FilePath) || Directory.Exists(FilePath)))
            {
                aside = TryMoveAside(label, out var moveError)
                    ?? throw new IOException($"the existing file, which could not be loaded, could not be moved aside ({moveError})");
            }

            File.Move(tempPath, FilePath, overwrite: true);
            PendingAsideLabel = null;
            SyncFolder(folder);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            throw;
        }
    }

    // A rename is durable only once the folder that records it is on disk. Windows has no such step (its rename is
    // journalled with the file), so only Unix folders are synced; a folder that cannot be opened is left to the OS.
    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var fd = Posix.Open(System.Text.Encoding.UTF8.GetBytes(folder + "\0"), 0);
        if (fd < 0)
        {
            return;
        }

        _ = Posix.Fsync(fd);
        _ = Posix.Close(fd);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This process's leftover temporary file is replaced by its next write.
        }
    }

    private static class Posix
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open(byte[] nulTerminatedPath, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}
