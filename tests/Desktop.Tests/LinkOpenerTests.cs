/*
 * Checks DesktopLinkOpener from both ends: which addresses it hands to a browser launcher, and how
 * the launch's outcome comes back in the LinkOpening it returns. The address tests use Make's
 * in-memory RecordingLauncher, so no process starts; the last three put an XdgOpenLauncher with a
 * chosen command behind the opener. A command that does start reports its outcome later, so those
 * tests wait for IsDone before they read Failed.
 */
using Microsoft.Extensions.Logging;
using PageLife.TestSupport;
using PageLife.Engine;

namespace PageLife.Desktop.Tests;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://example.com/ksiazka/strona-7")]
    [InlineData("http://127.0.0.1:8080/demo/book.pdf")]
    [InlineData("HTTPS://EXAMPLE.COM/Path?q=1&r=%20#top")]
    [InlineData("https://pl.wikipedia.org/wiki/Żubr")]
    public void Absolute_http_and_https_addresses_go_to_the_browser_unchanged(string address)
    {
        var (opener, launcher, log) = Make();
        var opening = opener.Open(address);
        // Comparing the whole list also proves there was just one launch. The upper-case scheme
        // and the Ż must survive: an address rebuilt from a parsed Uri would come out lower-cased
        // or percent-encoded and fail here.
        Assert.Equal([address], launcher.Launched);
        Assert.Empty(log.Errors);
        Assert.Equal((true, false), (opening.IsDone, opening.Failed));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/etc/passwd")]
    [InlineData("strona/7.pdf")]
    [InlineData("../secret")]
    [InlineData("www.example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\u202Egnp.exe")]
    [InlineData("https://exa\u200Bmple.com/")]
    [InlineData("https://example.com/\u2066x\u2069")]
    [InlineData("\uFEFFhttps://example.com/")]
    [InlineData("https://example.com/\u200D")]
    [InlineData("--help")]
    [InlineData("http://")]
    public void Anything_else_is_refused_with_an_error_line_and_never_reaches_the_launcher(string address)
    {
        var (opener, launcher, log) = Make();
        var opening = opener.Open(address);
        // Refused separates an address that was turned down from a launch that failed; the tests
        // below expect Failed with Refused false.
        Assert.Equal((true, true, true), (opening.IsDone, opening.Failed, opening.Refused));
        Assert.Empty(launcher.Launched);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("The link \"", error);
        // The case with a line feed in its address must still give a one-line message.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_browser_that_cannot_be_started_is_reported()
    {
        var log = new RecordingLog();
        // Nothing waits here, so a command that cannot be started must be logged and marked failed
        // by the time Open returns.
        var opening = new DesktopLinkOpener(log, new XdgOpenLauncher(log, "/nonexistent/xdg-open")).Open("https://example.com/");
        Assert.Contains(log.Errors, e => e.StartsWith("The system browser could not be started for https://example.com/"));
        Assert.Equal((true, true, false), (opening.IsDone, opening.Failed, opening.Refused));
    }

    [Fact]
    public void A_failing_xdg_open_is_reported_with_its_exit_status()
    {
        var log = new RecordingLog();
        var failed = new ManualResetEventSlim();
        // The handler is attached before Open because the error may be written at any moment after
        // the process starts; attached later, it could miss the line and the wait would run out.
        log.Written += line => { if (line.Level == LogLevel.Error) failed.Set(); };
        // `false` stands in for an xdg-open that finds no browser: it takes the address and exits with status 1.
        var opening = new DesktopLinkOpener(log, new XdgOpenLauncher(log, "false")).Open("https://example.com/");
        Assert.True(failed.Wait(TimeSpan.FromSeconds(60)));
        Assert.Contains(log.Errors, e => e.StartsWith("false could not open https://example.com/ (exit status 1)"));
        // The log line alone does not prove that the opening has finished, so its end is waited
        // for separately.
        Assert.True(SpinWait.SpinUntil(() => opening.IsDone, TimeSpan.FromSeconds(60)));
        Assert.Equal((true, false), (opening.Failed, opening.Refused));
        Assert.StartsWith("false could not open", opening.Error);
    }

    [Fact]
    public void A_browser_that_takes_the_address_opens_it()
    {
        var log = new RecordingLog();
        // `true` exits with status 0 whatever address it is given.
        var opening = new DesktopLinkOpener(log, new XdgOpenLauncher(log, "true")).Open("https://example.com/");
        Assert.True(SpinWait.SpinUntil(() => opening.IsDone, TimeSpan.FromSeconds(60)));
        Assert.False(opening.Failed);
        Assert.Empty(log.Errors);
    }

    private static (DesktopLinkOpener, RecordingLauncher, RecordingLog) Make()
    {
        var log = new RecordingLog();
        var launcher = new RecordingLauncher();
        return (new DesktopLinkOpener(log, launcher), launcher, log);
    }

    /// <summary>
    /// Answers with a finished success at once, so the address tests need no waiting.
    /// </summary>
    private sealed class RecordingLauncher : IBrowserLauncher
    {
        public List<string> Launched { get; } = [];

        public LinkOpening Launch(string address)
        {
            Launched.Add(address);
            return LinkOpening.Opened();
        }
    }
}
