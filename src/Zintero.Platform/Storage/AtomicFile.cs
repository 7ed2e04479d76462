namespace Zintero.Platform.Storage;

/// <summary>Whole-file writes that never leave a half-written file, and setting aside a file that would not load.</summary>
internal static class AtomicFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Writes a temp file beside the target, flushes it to disk, renames it over the target, then
    /// flushes the folder so the rename itself is on disk.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        // The create mode applies only to a new file; a temp file left from before keeps its old mode.
        if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, OwnerOnly);
        File.Move(tmp, path, overwrite: true);
        DirectorySync.Flush(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Moves a file that would not load out of the way, if it can, and logs the error line.</summary>
    public static void SetAside(string path, string aside, ILogSink log, string errorLine)
    {
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception e) when (IsAccessFailure(e)) { }
        log.Error(errorLine);
    }

    public static bool IsAccessFailure(Exception e) => e is IOException or UnauthorizedAccessException;
}
