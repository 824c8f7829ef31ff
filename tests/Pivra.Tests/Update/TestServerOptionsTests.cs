/*
 * Feeds command lines to ServerOptions.Parse and checks the pair it returns: a refused line gives
 * null options and an error naming the argument at fault, while an accepted one gives filled
 * options and a null error.
 */
using Pivra.TestServer;

namespace Pivra.Tests.Update;

/// <summary>The hand-run download server's command line: wrong values are refused with one line before anything is made.</summary>
public sealed class TestServerOptionsTests
{
    [Theory]
    [InlineData("--size -3", "--size")]
    [InlineData("--size 0", "--size")]
    [InlineData("--size abc", "--size")]
    [InlineData("--size NaN", "--size")]
    [InlineData("--rate -1", "--rate")]
    [InlineData("--port 70000", "--port")]
    [InlineData("--port x", "--port")]
    [InlineData("--package /nonexistent/pivra.apk", "--package")]
    [InlineData("--bogus 1", "--bogus")]
    [InlineData("--size", "--size")]
    [InlineData("size 3", "size")]
    [InlineData("--redirect ftp://127.0.0.1/x", "--redirect")]
    [InlineData("--redirect /pivra.apk", "--redirect")]
    public void A_wrong_value_is_named_in_the_error(string line, string named)
    {
        var (options, error) = ServerOptions.Parse(line.Split(' '));
        Assert.Null(options);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void A_given_package_and_a_size_together_are_refused()
    {
        // GetTempFileName creates the file, so the package exists and only its pairing with --size
        // can cause the refusal.
        var file = Path.GetTempFileName();
        try
        {
            var (options, error) = ServerOptions.Parse(["--package", file, "--size", "2"]);
            Assert.Null(options);
            Assert.Contains("not both", error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Size and rate are given in MiB and may be fractions: 0.5 becomes 512 &lt;&lt; 10 = 524288
    /// bytes. The empty line shows the defaults, and needs RemoveEmptyEntries because a plain Split
    /// would pass one empty argument instead of none.
    /// </summary>
    [Theory]
    [InlineData("", 20L << 20, 8443, 0L, null)]
    [InlineData("--size 0.5 --port 0 --rate 2", 512L << 10, 0, 2L << 20, null)]
    [InlineData("--redirect http://127.0.0.1:9/pivra.apk", 20L << 20, 8443, 0L, "http://127.0.0.1:9/pivra.apk")]
    public void Good_values_are_taken(string line, long size, int port, long rate, string? redirect)
    {
        var (options, error) = ServerOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(error);
        Assert.Equal((size, port, rate, redirect), (options!.SizeBytes, options.Port, options.RateBytes, options.Redirect));
    }
}
