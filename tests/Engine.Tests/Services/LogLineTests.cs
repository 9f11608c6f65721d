/*
 * Checks that a message stays on one line and that a stack trace is laid out below it. Printable
 * is tested directly, and Log.Error through the captured entry.
 */
using Engine.Services;
using TestSupport;
using Xunit;

namespace Engine.Tests.ServiceTests;

/// <summary>Every log entry is one line: what a message carries (a path, a name) cannot start another line or steer the terminal.</summary>
public class LogLineTests
{
    [Theory]
    [InlineData("wrote /tmp/shot.png (90x160)", "wrote /tmp/shot.png (90x160)")]
    [InlineData("wrote /tmp/a\nb.png", "wrote /tmp/a\\nb.png")]
    [InlineData("wrote /tmp/a\r\n[error] forged", "wrote /tmp/a\\r\\n[error] forged")]
    [InlineData("x\u001b[31mred\u001b[0m", "x\\x1B[31mred\\x1B[0m")]
    [InlineData("tab\there, bell\a, del\u007f, c1\u009b", "tab\\there, bell\\x07, del\\x7F, c1\\x9B")]
    [InlineData("gpj.\u202eexe", "gpj.\\u202Eexe")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("Кириллица, 中文, ü", "Кириллица, 中文, ü")]
    public void Control_characters_are_written_as_visible_escapes(string message, string expected)
    {
        Assert.Equal(expected, Log.Printable(message));
    }

    [Fact]
    public void A_stack_trace_goes_below_its_error_indented_one_line_each()
    {
        using var log = new LogCapture();
        Log.Error("boom-7f3a in\nthe message", "   at A()\n   at B()\r\n\n");
        var line = Assert.Single(log.At(LogLevel.Error, "boom-7f3a"));
        // The message's own newline is escaped, while the trace is split at its line ends. Three
        // leading spaces become seven, and the empty lines at the end are dropped.
        Assert.Equal("boom-7f3a in\\nthe message\n       at A()\n       at B()", line);
    }
}
