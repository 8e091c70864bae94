using System.Globalization;

namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>
/// The run's log in the data folder: "skyramp.log" holds this run, "skyramp.log.1" … the runs before it (the last
/// <see cref="KeptRuns"/> in all). Each line is flushed as it is written, so a crash or a kill keeps what led to it.
/// A run's file stops at <see cref="MaxBytes"/> with a line saying so.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "skyramp.log";
    public const int KeptRuns = 5;
    public const long MaxBytes = 4 * 1024 * 1024;

    private readonly StreamWriter writer;
    private readonly long maxBytes;
    private long written;
    private bool capped;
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
                if (!SafeFile.AbsentOrRegular(older)) continue;
                if (File.Exists(older)) File.Move(older, $"{path}.{n}", overwrite: true);
            }
            if (!SafeFile.AbsentOrRegular(path)) throw new IOException("not a regular file");
            var w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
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
        if (capped) return;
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
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            capped = true; // a full disk: the game goes on without its log
        }
    }

    public void Dispose()
    {
        Log.Written -= Write;
        writer.Dispose();
    }
}
