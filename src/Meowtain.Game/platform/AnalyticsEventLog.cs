using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Meowtain.Engine.Diagnostics;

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

    private readonly BlockingCollection<AnalyticsRecord> m_Queue = new(new ConcurrentQueue<AnalyticsRecord>());
    private readonly Thread m_Writer;
    private readonly object m_Gate = new();
    private readonly long m_MaxBytes;
    private int m_Pending;
    private bool m_ReportedFailure;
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
        if (m_Queue.IsAddingCompleted)
        {
            return;
        }

        Interlocked.Increment(ref m_Pending);
        try
        {
            m_Queue.Add(record);
        }
        catch (InvalidOperationException)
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

        m_Disposed = true;
        m_Queue.CompleteAdding();
        m_Writer.Join(TimeSpan.FromSeconds(5));
        m_Queue.Dispose();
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
        foreach (var record in m_Queue.GetConsumingEnumerable())
        {
            try
            {
                Write(ToJson(record) + "\n");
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
                Interlocked.Decrement(ref m_Pending);
                lock (m_Gate)
                {
                    Monitor.PulseAll(m_Gate);
                }
            }
        }
    }

    private void Write(string line)
    {
        Directory.CreateDirectory(Folder);
        var bytes = Encoding.UTF8.GetBytes(line);
        var info = new FileInfo(FilePath);
        if (info.Exists && info.Length > 0 && info.Length + bytes.Length > m_MaxBytes)
        {
            File.Move(FilePath, RotatedFilePath, overwrite: true);
        }

        using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
    }
}
