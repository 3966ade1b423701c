/*
 * Pins the form Log.Quote gives outside text: double quotes around it, escapes for quotes,
 * backslashes and control characters, and a note of the full length when it is cut.
 */
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Tests.Diagnostics;

public class LogQuoteTests
{
    [Theory]
    [InlineData("meowtain://FreeGift", "\"meowtain://FreeGift\"")]
    [InlineData("a\nINFO forged line", "\"a\\nINFO forged line\"")]
    [InlineData("a\r\n", "\"a\\r\\n\"")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", "\"\\u001b[2J\\u001b]0;title\\u0007\"")]
    [InlineData("say \"hi\" \\ bye", "\"say \\\"hi\\\" \\\\ bye\"")]
    [InlineData("tab\there\u0000", "\"tab\\there\\u0000\"")]
    [InlineData("next\u2028line \u202eevil", "\"next\\u2028line \\u202eevil\"")]
    [InlineData("\u0085\u009b", "\"\\u0085\\u009b\"")]
    [InlineData("chat 🐱 é", "\"chat 🐱 é\"")]
    [InlineData("", "\"\"")]
    [InlineData(null, "(none)")]
    public void Outside_text_is_quoted_with_every_control_escaped(string? text, string expected) =>
        Assert.Equal(expected, Log.Quote(text));

    [Fact]
    public void Long_outside_text_is_cut_and_says_so()
    {
        var quoted = Log.Quote(new string('x', 5000) + "\n");
        // The line break is char 5001 and lies past the cut, so no escape shows.
        Assert.Equal("\"" + new string('x', Log.QuotedLength) + "\"... (cut from 5001 chars)", quoted);
        // Each emoji is two chars: the note counts 3 · 2 = 6, while the limit of 2 keeps two whole
        // emoji.
        Assert.Equal("\"🐱🐱\"... (cut from 6 chars)", Log.Quote("🐱🐱🐱", 2));
    }
}
