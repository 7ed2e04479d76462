using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zintero.Backend.Data;

/// <summary>
/// A file system for the background checkpoint's connection: SQLite's own, except that the database
/// file's writes are handed to the disk a few pages at a time, each part waited for, instead of all at
/// once by the sync at the end of the copy. On a disk that serves one queue in order, a commit's sync
/// that arrives behind a whole checkpoint's burst waits for all of it (a commit's p99 went from 0.4 ms
/// to 6-8 ms); behind one part it waits for a few pages. The sync at the end still runs and still
/// reports every error, so what the copy counts as written is as durable as before.
/// <para>
/// Linux only (<c>sync_file_range</c>); elsewhere, or where the native library is not the one
/// expected, nothing is registered and the checkpoint opens the file as every other connection does.
/// </para>
/// </summary>
internal static unsafe class SqliteTrickleVfs
{
    public const string Name = "zintero-trickle";

    // A part's pages wait behind one another in the disk's queue; 8 kept a commit's p99 near 1.5 ms,
    // 32 near 3 ms.
    private const int PagesPerPart = 8;

    // A copy larger than this is behind already (many writers at once): waiting part by part would
    // only keep it behind, and the writer then copies the rest itself while every write waits. The
    // rest of such a copy goes at its sync, in one go.
    private const int MostPagesInParts = 256;

    private const int MainDb = 0x100;
    private const int CheckpointStart = 39;
    private const int IoErrWrite = 10 | (3 << 8);
    private const uint WaitBefore = 1, Write = 2, WaitAfter = 4;
    private const int Invalid = 22, NotSeekable = 29, NoSuchCall = 38, NotSupported = 95;

    // The unix file's descriptor follows its methods, file system and inode pointers.
    private static readonly int DescriptorOffset = 3 * IntPtr.Size;

    private static readonly Lock Gate = new();
    private static readonly bool Registered = Register();

    private static sqlite3_vfs* _base;
    private static int _baseFileSize;
    private static sqlite3_io_methods* _baseMethods;
    private static sqlite3_io_methods* _methods;

    [ThreadStatic]
    private static long t_parts;

    [ThreadStatic]
    private static bool t_inParts;

    /// <summary>Whether connections may name this file system; false off Linux or if registering failed.</summary>
    public static bool Available => Registered;

    /// <summary>
    /// Whether copies run on the calling thread go out in parts (off at first). Worth it only while
    /// each commit carries one write: where writes wait for a batch anyway, a copy slowed by its
    /// parts falls behind, and the writer ends up copying the rest itself while every write waits.
    /// </summary>
    public static bool InParts
    {
        get => t_inParts;
        set => t_inParts = value;
    }

    /// <summary>Parts handed to the disk so far by checkpoints run on the calling thread.</summary>
    public static long PartsOnThisThread => t_parts;

    private static bool Register()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            _base = sqlite3_vfs_find(null);
            if (_base == null || _base->iVersion < 3)
                return false;
            // Resolved here, not first inside a callback from SQLite, where a missing call could not be reported.
            _ = sync_file_range(-1, 0, 0, 0);
            _baseFileSize = _base->szOsFile;
            var vfs = (sqlite3_vfs*)NativeMemory.AllocZeroed((nuint)sizeof(sqlite3_vfs));
            *vfs = *_base;
            // Room after SQLite's own file for the pages written in this copy.
            vfs->szOsFile = _baseFileSize + sizeof(long);
            vfs->pNext = null;
            vfs->zName = (byte*)Marshal.StringToCoTaskMemUTF8(Name);
            vfs->xOpen = &Open;
            if (sqlite3_vfs_register(vfs, 0) == 0)
                return true;
            NativeMemory.Free(vfs);
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Open(sqlite3_vfs* vfs, byte* name, sqlite3_file* file, int flags, int* outFlags)
    {
        int rc = _base->xOpen(_base, name, file, flags, outFlags);
        if (rc != 0 || file->pMethods == null || (flags & MainDb) == 0 || name == null)
            return rc;
        try
        {
            *(long*)((byte*)file + _baseFileSize) = 0;
            var wrapped = Wrap(file->pMethods);
            if (wrapped != null && IsDescriptorOf(file, Marshal.PtrToStringUTF8((IntPtr)name)))
                file->pMethods = wrapped;
        }
#pragma warning disable CA1031 // Nothing may be thrown back into SQLite.
        catch (Exception)
#pragma warning restore CA1031
        {
            // Left as SQLite's own file: the copy syncs in one go.
        }
        return rc;
    }

    /// <summary>SQLite's own methods with the write replaced, made once for the methods the files use.</summary>
    private static sqlite3_io_methods* Wrap(sqlite3_io_methods* methods)
    {
        lock (Gate)
        {
            if (_methods == null && methods->iVersion >= 3)
            {
                _baseMethods = methods;
                _methods = (sqlite3_io_methods*)NativeMemory.AllocZeroed((nuint)sizeof(sqlite3_io_methods));
                *_methods = *methods;
                _methods->xWrite = &WriteInParts;
                _methods->xFileControl = &FileControl;
            }
            return methods == _baseMethods ? _methods : null;
        }
    }

    /// <summary>
    /// The descriptor is read from SQLite's own file structure, so it is checked to be the file
    /// opened before anything is handed to it.
    /// </summary>
    private static bool IsDescriptorOf(sqlite3_file* file, string? path)
    {
        int descriptor = *(int*)((byte*)file + DescriptorOffset);
        return path is not null && descriptor > 2
            && new FileInfo($"/proc/self/fd/{descriptor}").LinkTarget == path;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WriteInParts(sqlite3_file* file, void* data, int amount, long offset)
    {
        int rc = _baseMethods->xWrite(file, data, amount, offset);
        var written = (long*)((byte*)file + _baseFileSize);
        if (rc != 0 || !t_inParts || *written < 0 || ++*written % PagesPerPart != 0 || *written > MostPagesInParts)
            return rc;
        // Only the pages written since the last part are dirty: hand them to the disk and wait.
        int descriptor = *(int*)((byte*)file + DescriptorOffset);
        if (sync_file_range(descriptor, 0, 0, WaitBefore | Write | WaitAfter) == 0)
        {
            t_parts++;
            return 0;
        }
        int error = Marshal.GetLastPInvokeError();
        if (error is NotSupported or Invalid or NoSuchCall or NotSeekable)
        {
            // A file system without it: this file syncs in one go from now on.
            *written = long.MinValue / 2;
            return 0;
        }
        // A write error seen here is not seen again by the sync, so it fails the copy, which the next
        // checkpoint writes again from its start.
        return IoErrWrite;
    }

    /// <summary>SQLite tells the database file when a checkpoint starts copying: a new copy counts from 0.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FileControl(sqlite3_file* file, int operation, void* argument)
    {
        var written = (long*)((byte*)file + _baseFileSize);
        if (operation == CheckpointStart && *written >= 0)
            *written = 0;
        return _baseMethods->xFileControl(file, operation, argument);
    }

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern sqlite3_vfs* sqlite3_vfs_find(byte* name);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_vfs_register(sqlite3_vfs* vfs, int makeDefault);

    [DllImport("libc", SetLastError = true)]
    private static extern int sync_file_range(int descriptor, long offset, long length, uint flags);

#pragma warning disable IDE1006, CA1707 // SQLite's own structure and member names.
    [StructLayout(LayoutKind.Sequential)]
    private struct sqlite3_file
    {
        public sqlite3_io_methods* pMethods;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct sqlite3_io_methods
    {
        public int iVersion;
        public delegate* unmanaged[Cdecl]<sqlite3_file*, int> xClose;
        public IntPtr xRead;
        public delegate* unmanaged[Cdecl]<sqlite3_file*, void*, int, long, int> xWrite;
        public IntPtr xTruncate, xSync, xFileSize, xLock, xUnlock, xCheckReservedLock;
        public delegate* unmanaged[Cdecl]<sqlite3_file*, int, void*, int> xFileControl;
        public IntPtr xSectorSize, xDeviceCharacteristics, xShmMap, xShmLock, xShmBarrier, xShmUnmap, xFetch, xUnfetch;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct sqlite3_vfs
    {
        public int iVersion;
        public int szOsFile;
        public int mxPathname;
        public sqlite3_vfs* pNext;
        public byte* zName;
        public IntPtr pAppData;
        public delegate* unmanaged[Cdecl]<sqlite3_vfs*, byte*, sqlite3_file*, int, int*, int> xOpen;
        public IntPtr xDelete, xAccess, xFullPathname, xDlOpen, xDlError, xDlSym, xDlClose, xRandomness,
            xSleep, xCurrentTime, xGetLastError, xCurrentTimeInt64, xSetSystemCall, xGetSystemCall, xNextSystemCall;
    }
#pragma warning restore IDE1006, CA1707
}
