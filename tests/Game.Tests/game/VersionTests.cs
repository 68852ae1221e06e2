/*
 * Checks that one version number reaches the game's assembly, the command line and the log. The
 * expected value is read from the build properties at the repository root, and the built app is
 * run as a separate process through RunApp. Those runs get a scratch folder as both working and
 * configuration folder, which the tests then inspect and delete.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace Kickabout.Game.Tests.Game;

/// <summary>
/// The version is kept in one place, Directory.Build.props; the game reads it from its assembly and the
/// built app answers "-version" and opens every log with it.
/// </summary>
public sealed class VersionTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file; running
    /// out of parents gives null and fails the assertion.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kickabout.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    static string PropsVersion()
    {
        var props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        var m = Regex.Match(props, "<Version>([^<]+)</Version>");
        Assert.True(m.Success, "Directory.Build.props holds the version");
        return m.Groups[1].Value;
    }

    /// <summary>
    /// Needs the Release build of the app to exist already, since it starts the built dll and does
    /// not build it.
    /// </summary>
    static (int code, string output) RunApp(string home, params string[] args)
    {
        var app = Path.Combine(RepoRoot(), "src", "App", "bin", "Release", "net10.0", "Kickabout.dll");
        Assert.True(File.Exists(app), "the app is built with the solution: " + app);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = home };
        info.ArgumentList.Add(app);
        foreach (var a in args) info.ArgumentList.Add(a);
        // No display and a configuration folder of its own: whatever it writes stays in the scratch folder.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_CONFIG_HOME"] = home;
        info.Environment["KICKABOUT_LAN_SCOPE"] = "loopback";
        using var p = Process.Start(info)!;
        // Reading starts before the wait, so a full output pipe cannot block the app.
        var output = p.StandardOutput.ReadToEndAsync();
        // A run longer than 60 s is killed with its child processes; the second wait lets its exit
        // code be read.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        return (p.HasExited ? p.ExitCode : -1, output.Result);
    }

    static string Scratch() => Directory.CreateTempSubdirectory("kickabout-version-").FullName;

    [Fact]
    public void The_game_reads_the_version_the_build_props_hold()
    {
        Assert.Equal(PropsVersion(), Kickabout.Version);
    }

    [Fact]
    public void Version_switch_prints_the_version_and_exits_without_a_display_or_any_file()
    {
        var home = Scratch();
        try
        {
            var (code, output) = RunApp(home, "-version");
            Assert.Equal(0, code);
            Assert.Equal("kickabout " + PropsVersion(), output.Trim());
            // Home is both the working and the configuration folder, so a log or settings file
            // written to either would show up here.
            Assert.Empty(Directory.GetFileSystemEntries(home));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void The_log_of_a_run_opens_with_the_version()
    {
        var home = Scratch();
        try
        {
            var (code, _) = RunApp(home, "-headless", "-quit-after", "1");
            Assert.Equal(0, code);
            var first = File.ReadLines(Path.Combine(home, "kickabout", "kickabout.log")).First();
            // The space after the version stops a longer number from passing, as 1.20 would for
            // 1.2.
            Assert.StartsWith("KICKABOUT " + PropsVersion() + " ", first);
        }
        finally { Directory.Delete(home, true); }
    }
}
