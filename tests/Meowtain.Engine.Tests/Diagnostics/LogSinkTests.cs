/*
 * Sends hostile and plain messages through Log.Warning and Log.Exception and compares what a log
 * scope and a registered sink receive with the expected text. Text already in the form Log.Quote
 * makes passes unchanged, while stray quotes, backslashes and controls are escaped. A second test
 * formats an entry with a caught exception and checks that the stack trace cannot be taken for
 * separate log lines.
 */
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Tests.Diagnostics;

/// <summary>What every sink is handed, whatever a caller puts in a message.</summary>
public class LogSinkTests
{
    /// <summary>
    /// Rows hold the rule, the message and the text carried. A quoted run passes only if its whole
    /// inside is in Quote's form: "a\qb" has an escape Quote does not write, so its quotes and
    /// backslash are escaped too.
    /// </summary>
    public static TheoryData<string, string, string> Messages => new()
    {
        { "a line break cannot start a line", "value x\n[0] INFO forged", "value x\\n[0] INFO forged" },
        { "nor a carriage return", "a\r\n[0] ERROR forged\rb", "a\\r\\n[0] ERROR forged\\rb" },
        { "the terminal is never driven", "\u001b[2J\u001b]0;title\u0007", "\\u001b[2J\\u001b]0;title\\u0007" },
        { "separators and the next-line control", "next\u2028line\u2029\u0085x", "next\\u2028line\\u2029\\u0085x" },
        { "bidirectional controls", "ok \u202eevil\u2066\u200f", "ok \\u202eevil\\u2066\\u200f" },
        { "a tab and a nul", "tab\there\u0000", "tab\\there\\u0000" },
        { "plain text passes as it is", "Remote data: 3 sets, é 🐱", "Remote data: 3 sets, é 🐱" },
        { "a backslash is doubled, so an escape always means one", "C:\\dir\\n", "C:\\\\dir\\\\n" },
        { "what Quote made passes unchanged", "link " + Log.Quote("a\nb\\c \"d\"") + " refused", "link \"a\\nb\\\\c \\\"d\\\"\" refused" },
        { "a cut quote too", "long " + Log.Quote("xyz\n", 2), "long \"xy\"... (cut from 4 chars)" },
        { "our own quotes around clean text pass", "the set \"config\" and \"br_message\"", "the set \"config\" and \"br_message\"" },
        { "a quote around a line break is escaped whole", "cache \"x\n[0] INFO forged\" refused", "cache \\\"x\\n[0] INFO forged\\\" refused" },
        { "and the quotes after it keep their pairs", "cache \"x\ny\" refused, using \"cache\"", "cache \\\"x\\ny\\\" refused, using \"cache\"" },
        { "a quote whose escape is not Quote's is escaped", "name \"a\\qb\"", "name \\\"a\\\\qb\\\"" },
        { "a lone quote is escaped", "he said \"hi", "he said \\\"hi" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_reaches_the_sinks_on_one_line_with_its_controls_escaped(string rule, string message, string carried)
    {
        _ = rule;
        var global = new List<string>();
        // Log is static, so tests on other threads can reach this sink as well. Taking only this
        // thread's lines keeps theirs out and the plain List free of concurrent writes.
        var mine = Environment.CurrentManagedThreadId;
        void Sink(LogEntry e)
        {
            if (Environment.CurrentManagedThreadId == mine)
            {
                global.Add(e.Message);
            }
        }

        Log.AddSink(Sink);
        try
        {
            using var scope = Log.BeginScope();
            Log.Warning(message);
            Log.Exception(new InvalidOperationException(message), "context");
            // The exception's own message gets the same escaping, behind the context and the short
            // type name.
            Assert.Equal([carried, "context: InvalidOperationException: " + carried], scope.Messages);
            Assert.Contains(carried, global);
        }
        finally
        {
            // Runs even when an assertion fails, so the sink does not stay registered for later
            // tests.
            Log.RemoveSink(Sink);
        }
    }

    [Fact]
    public void A_stack_trace_the_program_logs_follows_its_line_as_marked_continuation_lines()
    {
        Exception caught;
        try
        {
            // It has to be thrown, because an exception that is only constructed has no stack
            // trace to log.
            throw new IOException("disk full\n[0] INFO forged");
        }
        catch (IOException ex)
        {
            caught = ex;
        }

        using var scope = Log.BeginScope();
        Log.Error("The screenshot was not saved", caught);
        var entry = Assert.Single(scope.Entries);
        // The break inside the message is already escaped, so splitting here parts the header from
        // the trace lines only.
        var lines = Log.Format(entry).Split('\n');

        Assert.StartsWith("[" + entry.Frame + "] ERROR The screenshot was not saved: IOException: disk full\\n[0] INFO forged", lines[0], StringComparison.Ordinal);
        Assert.True(lines.Length > 1);
        Assert.All(lines.Skip(1), l => Assert.StartsWith(Log.ContinuationMark, l, StringComparison.Ordinal));
        // The trace names the method that threw, which shows that the marked lines really hold it.
        Assert.Contains(lines, l => l.Contains(nameof(A_stack_trace_the_program_logs_follows_its_line_as_marked_continuation_lines), StringComparison.Ordinal));
        Assert.Equal(["[" + entry.Frame + "] INFO one line"], Log.Format(new LogEntry(LogLevel.Info, "one line", null, entry.Frame)).Split('\n'));
    }
}
