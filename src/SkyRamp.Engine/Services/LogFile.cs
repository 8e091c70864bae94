using System.Globalization;

namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>
/// The run's log in the data folder: "skyramp.log" holds this run, "skyramp.log.1" … the runs before it (the last
/// <see cref="KeptRuns"/> in all). Each line is flushed as it is written, so a crash or a kill keeps what led to it.
/// A run's file stops at <see cref="MaxBytes"/> with a line saying so. A write the disk refuses (a full disk) ends
/// the file's part of the log with one note on stderr; the run goes on, and ends with its own exit code.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "skyramp.log";
    public const int KeptRuns = 5;
    public const long MaxBytes = 4 * 1024 * 1024;

    private readonly StreamWriter writer;
    private readonly long maxBytes;
    private long written;
    private bool capped, failed;
    public string Path { get; }

    private LogFile(string path, StreamWriter writer, long maxBytes)
    {
        Path = path;
        this.writer = writer;
        this.maxBytes = maxBytes;
        Log.Written += Write;
    }

    /// <summary>Rolls the older runs' logs on and starts this run's; null (with a warning) when the folder will not take it.</summary>
    public static LogFile? Start(string dataDir, int keptRuns = KeptRuns, long maxBytes = MaxBytes)
    {
        var path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            for (int n = keptRuns - 1; n >= 1; n--)
            {
                var older = n == 1 ? path : $"{path}.{n - 1}";
                // a rename moves a link (or a FIFO) itself, never what it points at, so whatever lies under the
                // name rolls on like a log and this run's file starts afresh
                if (SafeFile.Kind(older, followLinks: false) is not ("missing" or "folder")) File.Move(older, $"{path}.{n}", overwrite: true);
            }
            var w = new StreamWriter(SafeFile.OpenWrite(path)) { AutoFlush = true };
            return new LogFile(path, w, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"no log file can be kept in '{dataDir}' ({e.Message}); logging to the console only");
            return null;
        }
    }

    private void Write(LogEntry e)
    {
        if (capped || failed) return;
        var line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
            + e.Level switch { LogLevel.Error => " [error] ", LogLevel.Warning => " [warn] ", _ => " [info] " } + e.Message;
        try
        {
            if (written + line.Length > maxBytes)
            {
                capped = true;
                writer.WriteLine($"[log] this run's log reached {maxBytes} bytes; the rest goes to the console only");
                return;
            }
            writer.WriteLine(line);
            written += line.Length + 1;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException)
        {
            Failed(ex);
        }
    }

    /// <summary>A full disk: the file keeps what it has, the rest of the run's log goes to the console only.</summary>
    private void Failed(Exception ex)
    {
        if (failed) return;
        failed = true;
        Log.Written -= Write;
        try { Console.Error.WriteLine($"skyramp: the log file '{Path}' cannot be written ({ex.Message}); the rest of this run's log goes to the console only"); }
        catch (IOException) { /* stderr is gone too: nothing more can be said */ }
    }

    public void Dispose()
    {
        Log.Written -= Write;
        // what the writer still holds goes out now; a disk that refuses it ends the log, not the run
        try { writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or NotSupportedException) { Failed(ex); }
    }
}
