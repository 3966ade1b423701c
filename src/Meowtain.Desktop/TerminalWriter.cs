using System.Text;

namespace Meowtain.Desktop;

/// <summary>
/// The program's standard output or error. Once the terminal has gone (closed, so the program was
/// hung up on), writing to it fails; the lines are then dropped instead, so the quit that follows
/// the hang-up still saves the session.
/// </summary>
internal sealed class TerminalWriter(TextWriter inner) : TextWriter
{
    private volatile bool m_Gone;

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value) => Try(() => inner.Write(value));

    public override void Write(string? value) => Try(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Try(() => inner.Write(buffer, index, count));

    public override void WriteLine() => Try(inner.WriteLine);

    public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));

    public override void Flush() => Try(inner.Flush);

    private void Try(Action write)
    {
        if (m_Gone)
        {
            return;
        }

        try
        {
            write();
        }
        catch (IOException)
        {
            m_Gone = true;
        }
    }
}
