using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.platform;

/// <summary>One call that reached an analytics service: what the event log writes as one JSON line.</summary>
public readonly record struct AnalyticsRecord(
    DateTime Utc,
    string Service,
    string Kind,
    string Name,
    double? Value,
    KeyValuePair<string, object>[]? Parameters);

/// <summary>
/// The local event log of the analytics services: one JSON line per call (UTC time, service, kind,
/// name, value, parameters), appended by a background writer so the game's frame only queues the
/// record. The file is moved aside to "analytics-events.1.jsonl" once it grows past its size limit.
/// A folder that cannot be written is reported once; the game runs on and the lines are dropped.
/// </summary>
public sealed class AnalyticsEventLog : IDisposable
{
    public const string FileName = "analytics-events.jsonl";
    public const string RotatedFileName = "analytics-events.1.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>Records waiting for the writer at most; beyond it new records are dropped (and reported once) rather than grow without end.</summary>
    public const int QueueLimit = 20000;

    private readonly BlockingCollection<AnalyticsRecord> m_Queue = new(new ConcurrentQueue<AnalyticsRecord>(), QueueLimit);
    private readonly Thread m_Writer;
    private readonly object m_Gate = new();
    private readonly long m_MaxBytes;
    private int m_Pending;
    private bool m_ReportedFailure;
    private int m_ReportedFull;
    private bool m_Disposed;

    public AnalyticsEventLog(string folder, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        m_MaxBytes = Math.Max(256, maxBytes);
        m_Writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics event log" };
        m_Writer.Start();
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    public string RotatedFilePath => Path.Combine(Folder, RotatedFileName);

    /// <summary>Queues one record; the line is written on the writer's thread.</summary>
    public void Append(in AnalyticsRecord record)
    {
        if (Volatile.Read(ref m_Disposed) || m_Queue.IsAddingCompleted)
        {
            return;
        }

        Interlocked.Increment(ref m_Pending);
        try
        {
            if (!m_Queue.TryAdd(record))
            {
                Interlocked.Decrement(ref m_Pending);
                if (Interlocked.Exchange(ref m_ReportedFull, 1) == 0)
                {
                    Log.Warning("Analytics event log: the writer is behind; records are dropped until it catches up");
                }
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            Interlocked.Decrement(ref m_Pending);
        }
    }

    /// <summary>Waits until every queued line has been written (or dropped).</summary>
    public void Flush()
    {
        lock (m_Gate)
        {
            while (Volatile.Read(ref m_Pending) > 0 && m_Writer.IsAlive)
            {
                Monitor.Wait(m_Gate, 100);
            }
        }
    }

    /// <summary>Writes what is queued and stops the writer (at quit).</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        Volatile.Write(ref m_Disposed, true);
        m_Queue.CompleteAdding();
        m_Writer.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>The JSON line of a record, without its line break.</summary>
    public static string ToJson(in AnalyticsRecord record)
    {
        using var buffer = new MemoryStream(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("utc", record.Utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("service", record.Service);
            json.WriteString("kind", record.Kind);
            json.WriteString("name", record.Name);
            if (record.Value is { } value && double.IsFinite(value))
            {
                json.WriteNumber("value", value);
            }
            else
            {
                json.WriteNull("value");
            }

            json.WriteStartObject("parameters");
            foreach (var (key, item) in record.Parameters ?? [])
            {
                switch (item)
                {
                    case long l:
                        json.WriteNumber(key, l);
                        break;
                    case int i:
                        json.WriteNumber(key, i);
                        break;
                    case double d when double.IsFinite(d):
                        json.WriteNumber(key, d);
                        break;
                    case float f when float.IsFinite(f):
                        json.WriteNumber(key, f);
                        break;
                    case bool b:
                        json.WriteBoolean(key, b);
                        break;
                    default:
                        json.WriteString(key, Convert.ToString(item, CultureInfo.InvariantCulture));
                        break;
                }
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void WriteLoop()
    {
        var batch = new List<byte[]>(512);
        foreach (var first in m_Queue.GetConsumingEnumerable())
        {
            // Everything already waiting goes out with one opening of the file.
            batch.Clear();
            batch.Add(Encoding.UTF8.GetBytes(ToJson(first) + "\n"));
            while (batch.Count < 512 && m_Queue.TryTake(out var more))
            {
                batch.Add(Encoding.UTF8.GetBytes(ToJson(more) + "\n"));
            }

            var count = batch.Count;
            try
            {
                Write(batch);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
            {
                if (!m_ReportedFailure)
                {
                    m_ReportedFailure = true;
                    Log.Error("Analytics event log: cannot write in " + Log.Quote(Folder) + "; analytics lines are not kept: " + Log.Quote(ex.Message));
                }
            }
            finally
            {
                Interlocked.Add(ref m_Pending, -count);
                lock (m_Gate)
                {
                    Monitor.PulseAll(m_Gate);
                }
            }
        }
    }

    private void Write(List<byte[]> lines)
    {
        PrivateFiles.CreateFolder(Folder);
        var stream = PrivateFiles.Open(FilePath, FileMode.Append, FileShare.Read);
        try
        {
            foreach (var bytes in lines)
            {
                if (stream.Length > 0 && stream.Length + bytes.Length > m_MaxBytes)
                {
                    stream.Dispose();
                    File.Move(FilePath, RotatedFilePath, overwrite: true);
                    stream = PrivateFiles.Open(FilePath, FileMode.Append, FileShare.Read);
                }

                stream.Write(bytes);
            }
        }
        finally
        {
            stream.Dispose();
        }
    }
}
