/*
 * Checks which stream each log level reaches and how the sink words its lines. Both tests put a
 * ConsoleLogSink over two string writers into an EngineLog and compare the text written, with the
 * newline fixed so that it is the same on each platform.
 */
using Carena.Engine.Hosting;
using Carena.Engine.Services;

namespace Carena.Engine.Tests.Services;

public sealed class ConsoleLogSinkTests
{
    [Fact]
    public void Errors_go_to_the_error_stream_and_the_rest_to_the_output()
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink(output, error));

        log.Info("ready");
        log.Warning("slow frame");
        log.Error("disk full");

        Assert.Equal("ready\n[warning] slow frame\n", output.ToString());
        Assert.Equal("[error] disk full\n", error.ToString());
    }

    /// <summary>
    /// A leading "Error:" is dropped because the marker already says it, and the rest then starts
    /// with a capital. With nothing after the prefix the message stays whole, and text without the
    /// prefix keeps its small letter.
    /// </summary>
    [Theory]
    [InlineData("Error:the shop could not buy car_gold: no answer", "[error] The shop could not buy car_gold: no answer")]
    [InlineData("Error: no answer.", "[error] No answer.")]
    [InlineData("Error:", "[error] Error:")]
    [InlineData("disk full", "[error] disk full")]
    public void An_error_reads_as_a_sentence_after_its_marker(string message, string line)
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink(output, error));

        log.Error(message);

        Assert.Equal(line + "\n", error.ToString());
    }
}
