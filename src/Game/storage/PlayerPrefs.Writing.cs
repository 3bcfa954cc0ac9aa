using System.Globalization;
using System.Text;
using Engine;

namespace Utilities;

// Writing: the whole table through a temporary file, on the caller's thread or on the background writer.
public static partial class PlayerPrefs
{
    /// <summary>
    /// Writes the whole table if anything changed this run. The file is replaced through a
    /// temporary file, so a crash or a full disk never leaves half a file behind. A write still
    /// under way in the background is finished first and then superseded.
    /// </summary>
    public static void Flush()
    {
        EnsureLoaded();
        if (!hashTableChanged) return;
        if (ReadOnly) { NoteReadOnly(); return; }

        Serialize();
        var job = TakeJob();
        if (securityModeEnabled)
        {
            string text;
            try { text = Encrypt(serializeText.ToString()); }
            catch (Exception e)
            {
                Log.Error("PlayerPrefs::Flush() could not encipher: " + e.Message);
                ReturnJob(job);
                return;
            }
            job.Fill(text, true);
        }
        else job.Fill(serializeText.Span, false);
        job.Sequence = Interlocked.Increment(ref writeSequence);
        job.PlainPath = fileName;
        job.SecurePath = secureFileName;
        try { Write(job); }
        finally { ReturnJob(job); }
    }

    /// <summary>
    /// Like <see cref="Flush"/>, but the file is written on a background thread: the caller never
    /// waits on the disk. Only the newest pending table is written (an older one still waiting is
    /// dropped), and writes never overlap, so the file is always one whole table. The table goes
    /// over as bytes in one of a few buffers that the writer hands back, so a flush after every
    /// move allocates nothing on the caller's thread.
    /// </summary>
    public static void FlushInBackground()
    {
        EnsureLoaded();
        if (!hashTableChanged) return;
        if (ReadOnly) { NoteReadOnly(); return; }
        if (securityModeEnabled) { Flush(); return; }
        Serialize();
        var job = TakeJob();
        job.Fill(serializeText.Span, false);
        job.Sequence = Interlocked.Increment(ref writeSequence);
        job.PlainPath = fileName;
        job.SecurePath = secureFileName;
        lock (pendingLock)
        {
            // The older table still waiting is superseded; its buffer is free again.
            if (pending != null) Spare(pending);
            pending = job;
            if (writer == null)
            {
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "PlayerPrefs writer" };
                writer.Start();
            }
            Monitor.PulseAll(pendingLock);
        }
    }

    /// <summary>Waits until no background write is pending or under way. False on time-out.</summary>
    public static bool WaitForBackgroundWrites(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (pendingLock)
        {
            while (pending != null || writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(pendingLock, left);
            }
        }
        return true;
    }

    /// <summary>One table to write: the file's bytes, which file, and its place in the order of flushes.</summary>
    sealed class WriteJob
    {
        public byte[] Bytes = new byte[16 * 1024];
        public int Length;
        public bool Secure;
        public long Sequence;
        public string PlainPath = "", SecurePath = "";

        public void Fill(ReadOnlySpan<char> text, bool secure)
        {
            int n = Encoding.UTF8.GetByteCount(text);
            if (n > Bytes.Length) Bytes = new byte[Math.Max(n, Bytes.Length * 2)];
            Length = Encoding.UTF8.GetBytes(text, Bytes);
            Secure = secure;
        }
    }

    // Buffers not in use: one being filled, one pending and one being written are all there can be.
    static readonly WriteJob?[] spareJobs = new WriteJob?[3];

    static bool jobsMade;

    static WriteJob TakeJob()
    {
        lock (pendingLock)
        {
            // All at once on first use, so that a later move never meets a disk slow enough to need one more.
            if (!jobsMade)
            {
                jobsMade = true;
                for (int k = 0; k < spareJobs.Length; k++) spareJobs[k] = new WriteJob();
            }
            for (int k = 0; k < spareJobs.Length; k++)
            {
                var job = spareJobs[k];
                if (job == null) continue;
                spareJobs[k] = null;
                return job;
            }
        }
        return new WriteJob();
    }

    static void ReturnJob(WriteJob job)
    {
        lock (pendingLock) Spare(job);
    }

    // Under pendingLock.
    static void Spare(WriteJob job)
    {
        for (int k = 0; k < spareJobs.Length; k++)
        {
            if (spareJobs[k] != null) continue;
            spareJobs[k] = job;
            return;
        }
    }

    static readonly object pendingLock = new();
    static readonly object writeLock = new();
    static WriteJob? pending;
    static bool writing;
    static Thread? writer;
    static long writeSequence;
    static long writtenSequence;

    static void WriterLoop()
    {
        while (true)
        {
            WriteJob job;
            lock (pendingLock)
            {
                while (pending == null) Monitor.Wait(pendingLock);
                job = pending;
                pending = null;
                writing = true;
            }
            try { Write(job); }
            catch (Exception e) { Log.Error("PlayerPrefs background write failed: " + e.Message); }
            finally
            {
                lock (pendingLock)
                {
                    writing = false;
                    Spare(job);
                    Monitor.PulseAll(pendingLock);
                }
            }
        }
    }

    /// <summary>One write at a time, and never an older table over a newer one.</summary>
    static bool Write(WriteJob job)
    {
        lock (writeLock)
        {
            if (job.Sequence <= writtenSequence) return true;
            string target = job.Secure ? job.SecurePath : job.PlainPath;
            string other = job.Secure ? job.PlainPath : job.SecurePath;
            KeepBackupOfDamagedFile();
            if (!WriteReplacing(target, job.Bytes, job.Length, out var reason))
            {
                // The plain path even in enciphered mode: that is the file a player would look for.
                Log.Warning("PlayerPrefs::Flush() opening file for writing failed: " + job.PlainPath);
                if (reason != null) Log.Info("PlayerPrefs::Flush() " + reason);
                saveProblem = "Progress cannot be saved to " + Path.GetDirectoryName(job.PlainPath) + (reason != null ? " (" + reason + ")" : "");
                return false;
            }
            writtenSequence = job.Sequence;
            saveProblem = null;
            // The file as it was read is replaced: no later rewrite can keep a copy of it.
            if (string.Equals(target, readFrom, StringComparison.Ordinal)) backupTaken = true;

            // Only after the new file is safely in place, so a failed write never costs the old one.
            // An enciphered file that could not be read is never deleted: it may be another device's.
            if (!(keepSecureFile && other == job.SecurePath))
            {
                try { if (File.Exists(other)) File.Delete(other); }
                catch (Exception e) { Log.Warning("PlayerPrefs::Flush() could not delete " + other + ": " + e.Message); }
            }
            return true;
        }
    }

    static bool readOnlyNoted;

    static void NoteReadOnly()
    {
        if (readOnlyNoted) return;
        readOnlyNoted = true;
        Log.Warning("PlayerPrefs: the data folder is in use by another copy of the game; nothing is written");
    }

    static bool WriteReplacing(string path, byte[] data, int length, out string? reason)
    {
        reason = null;
        string tmp = "";
        try
        {
            var (dir, temp) = TempFileFor(path);
            // The folder may have been removed while the game ran; bring it back rather than lose the
            // save, and have every other file of the folder written again.
            DataFolder.MakeIfMissing(dir);
            tmp = temp;
            using (var stream = OpenTempFile(tmp))
            {
                stream.Write(data, 0, length);
                if (stream is FileStream fs) fs.Flush(Platform.SyncWrites);
                else stream.Flush();
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e)
        {
            reason = e.Message;
            try { if (tmp.Length > 0 && File.Exists(tmp)) File.Delete(tmp); } catch { }
            return false;
        }
    }

    // The folder and temporary file of the last target written (under writeLock): the same every move.
    static string tempTarget = "", tempDir = "", tempFile = "";

    static (string dir, string tmp) TempFileFor(string path)
    {
        if (!string.Equals(path, tempTarget, StringComparison.Ordinal))
        {
            tempDir = Path.GetDirectoryName(path)!;
            tempFile = Path.Combine(tempDir, "." + Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
            tempTarget = path;
        }
        return (tempDir, tempFile);
    }

    // Unbuffered: the table arrives in one write of its own buffer. Never writable by others, whatever the umask.
    static Stream DefaultOpenTempFile(string path) => new FileStream(path, TempFileOptions);

    static readonly FileStreamOptions TempFileOptions = MakeTempFileOptions();

    static FileStreamOptions MakeTempFileOptions()
    {
        var o = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = AtomicFile.SharedReadable;
        return o;
    }

    /// <summary>After the data folder was lost: the whole table, written again now.</summary>
    static void WriteAgain()
    {
        if (ReadOnly || !loaded) return;
        hashTableChanged = true;
        Flush();
    }
}
