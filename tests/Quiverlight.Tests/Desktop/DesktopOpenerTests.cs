/*
 * Checks how DesktopOpener turns the exit code of a child process into an answer, and how
 * DesktopFolders passes a failure on. Small shell scripts in a temporary folder play the opener,
 * so each test picks the exit code and the moment it arrives. Tests that expect a later answer
 * collect the posted actions in a locked list, wait on an event and then invoke the action
 * themselves, standing in for the main thread. Each test returns early, and so passes, where the
 * system is not Linux.
 */
using Quiverlight.Desktop;
using Quiverlight.Platform;
using Quiverlight.App;

namespace Quiverlight.Tests.Desktop;

/// <summary>The Linux opener judged by its exit code, with small scripts standing in for xdg-open.</summary>
[Collection("Services")]
public sealed class DesktopOpenerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder and fixed file
    /// names such as "gate" and "seen" cannot collide between cases.
    /// </summary>
    private readonly string mDir = Directory.CreateTempSubdirectory("ql-opener-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    /// <summary>
    /// The random name keeps two scripts of one test apart, as in the folder test, which makes one
    /// that fails and one that works.
    /// </summary>
    private string Script(string body)
    {
        string path = Path.Combine(mDir, "opener-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The script is started by its path, which needs the execute bit; the call itself is not
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData("exit 0", true, "")]
    // What xdg-open does with no browser or file manager: it was launched, and it failed.
    [InlineData("echo 'xdg-open: no method available' >&2; exit 3", false, "no program is set up to open it")]
    [InlineData("exit 4", false, "the program that should open it failed")]
    [InlineData("exit 2", false, "it does not exist")]
    [InlineData("exit 9", false, "exit code 9")]
    public void Only_an_exit_code_of_0_is_success(string body, bool opened, string problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The generous wait lets the script end inside it, so TryOpen can answer from the exit
        // code.
        var opener = new DesktopOpener(DesktopSystem.Linux, Script(body), TimeSpan.FromSeconds(30));
        Assert.Equal(opened, opener.TryOpen("https://example.org/", out string said));
        Assert.Contains(problem, said);
        // The message has to stay on one line, even when the script's own error output ends in a
        // line break.
        Assert.DoesNotContain('\n', said);
    }

    [Fact]
    public void A_missing_opener_is_a_failure_that_names_the_package()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Nothing creates this path, so the process cannot start and there is no exit code to
        // judge.
        var opener = new DesktopOpener(DesktopSystem.Linux, Path.Combine(mDir, "no-such-xdg-open"));
        Assert.False(opener.TryOpen("https://example.org/", out string said));
        Assert.Contains("xdg-utils", said);
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_untouched()
    {
        if (!OperatingSystem.IsLinux()) return;
        string seen = Path.Combine(mDir, "seen");
        // The script records its argument count and first argument. Had a shell read the address
        // on the way, its space, semicolon, ampersand or $(...) would have split or changed it,
        // and the file would not hold 1| and the whole address.
        var opener = new DesktopOpener(DesktopSystem.Linux, Script($"printf '%s|%s' \"$#\" \"$1\" > '{seen}'"), TimeSpan.FromSeconds(30));
        const string address = "https://example.org/a?b=1&c=$(touch x);d e";
        Assert.True(opener.TryOpen(address, out _));
        Assert.Equal("1|" + address, File.ReadAllText(seen));
    }

    // Still running when the click is answered (a browser started in the foreground), then failing.
    [Fact]
    public void An_opener_that_fails_after_the_quick_wait_is_told_on_the_posted_thread()
    {
        if (!OperatingSystem.IsLinux()) return;
        var posted = new List<Action>();
        using var told = new ManualResetEventSlim();
        string? target = null, reason = null;
        // With no quick wait, the 0.2 second sleep outlasts the call, so TryOpen answers true
        // before exit code 3 is known.
        var opener = new DesktopOpener(DesktopSystem.Linux, Script("sleep 0.2; exit 3"), TimeSpan.Zero)
        {
            Post = a => { lock (posted) posted.Add(a); told.Set(); },
            LateFailure = (t, r) => { target = t; reason = r; },
        };
        Assert.True(opener.TryOpen("https://example.org/late", out _));
        Assert.True(told.Wait(TimeSpan.FromSeconds(30)), "the failure was never told");
        Assert.Null(target); // not before the main thread runs it
        // Post may run on another thread, hence the lock. Single also proves that the failure was
        // posted just once.
        lock (posted) Assert.Single(posted).Invoke();
        Assert.Equal("https://example.org/late", target);
        Assert.Contains("exit code 3", reason);
    }

    // A click on a store link must not wait for xdg-open; what it answers comes on the main thread later.
    [Fact]
    public void Opening_without_waiting_answers_before_the_opener_ends_and_tells_its_failure_later()
    {
        if (!OperatingSystem.IsLinux()) return;
        string gate = Path.Combine(mDir, "gate");
        var posted = new List<Action>();
        using var told = new ManualResetEventSlim();
        string? target = null, reason = null;
        // The script cannot end until the gate file exists, so the test decides when exit code 3
        // happens.
        var opener = new DesktopOpener(DesktopSystem.Linux, Script($"while [ ! -e '{gate}' ]; do sleep 0.02; done; exit 3"), TimeSpan.FromSeconds(30))
        {
            Post = a => { lock (posted) posted.Add(a); told.Set(); },
            LateFailure = (t, r) => { target = t; reason = r; },
        };
        // Only a call that waited for the opener would see the gate opened by this guard.
        bool guardOpened = false;
        // The guard fires at 20 seconds, inside the opener's 30 second wait: a call that blocked
        // would come back with guardOpened set and fail the check below.
        var guard = Task.Delay(TimeSpan.FromSeconds(20)).ContinueWith(_ => { guardOpened = true; File.WriteAllText(gate, ""); });

        Assert.True(opener.TryOpenWithoutWaiting("https://example.org/store", out string said));
        Assert.False(guardOpened, "the call waited for the opener");
        Assert.Equal("", said);
        File.WriteAllText(gate, "");
        Assert.True(told.Wait(TimeSpan.FromSeconds(30)), "the failure was never told");
        Assert.Null(target);
        lock (posted) Assert.Single(posted).Invoke();
        Assert.Equal("https://example.org/store", target);
        Assert.Contains("no program is set up to open it", reason);
    }

    // A click whose answer is shown (post, open folder) must not wait either: the answer comes on the main thread.
    [Theory]
    [InlineData(0, true, "")]
    [InlineData(3, false, "no program is set up to open it")]
    public void Opening_then_answers_on_the_posted_thread_after_the_opener_ends(int exit, bool opened, string problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        string gate = Path.Combine(mDir, "gate");
        var posted = new List<Action>();
        using var arrived = new ManualResetEventSlim();
        var opener = new DesktopOpener(DesktopSystem.Linux, Script($"while [ ! -e '{gate}' ]; do sleep 0.02; done; exit {exit}"), TimeSpan.FromSeconds(30))
        {
            Post = a => { lock (posted) posted.Add(a); arrived.Set(); },
        };
        bool? said = null;
        string? why = null;
        // The callback only fills the two variables, so a null in said means that no answer has
        // been delivered yet.
        opener.OpenThen("https://example.org/post", (o, p) => { said = o; why = p; });
        Assert.Null(said);
        File.WriteAllText(gate, "");
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(30)), "the answer was never posted");
        Assert.Null(said); // not before the main thread runs it
        lock (posted) Assert.Single(posted).Invoke();
        Assert.Equal(opened, said);
        Assert.Contains(problem, why);
    }

    [Fact]
    public void A_folder_nothing_can_open_is_shown_by_its_path_and_the_click_is_told_it_failed()
    {
        if (!OperatingSystem.IsLinux()) return;
        var log = TestServices.UseDefaults();
        var shown = new List<string>();
        // This handler is static and outlives the test, so the old one is kept and put back in the
        // finally block, even when an assertion fails.
        var previous = ExternalLink.Failed;
        ExternalLink.Failed = shown.Add;
        try
        {
            var folders = new DesktopFolders(mDir, mDir, new DesktopOpener(DesktopSystem.Linux, Script("exit 3"), TimeSpan.FromSeconds(30)));
            var e = Assert.Throws<InvalidOperationException>(() => folders.OpenFolder(mDir));
            Assert.Contains("no program is set up to open it", e.Message);
            Assert.Equal(new[] { Path.GetFullPath(mDir) }, shown);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(mDir));

            var working = new DesktopFolders(mDir, mDir, new DesktopOpener(DesktopSystem.Linux, Script("exit 0"), TimeSpan.FromSeconds(30)));
            working.OpenFolder(mDir);
            // Still the one entry from the failed opening: a folder that opens adds nothing.
            Assert.Single(shown);
        }
        finally { ExternalLink.Failed = previous; }
    }
}
