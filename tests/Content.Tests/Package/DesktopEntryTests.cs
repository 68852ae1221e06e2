using System.Diagnostics;
using System.Text;
using Xunit;

namespace Kickabout.Content.Tests.Package;

/// <summary>
/// The Linux package's install-desktop-entry.sh, run in a folder named as a player might name it: the
/// menu entry it writes must start the program in that folder, read back as a desktop would read it.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("kickabout-desktop-").FullName;

    public void Dispose() { try { Directory.Delete(scratch, true); } catch (IOException) { } }

    static string PackageDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kickabout.sln"))) return Path.Combine(d.FullName, "tools", "package");
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>A value's own escapes: \s \n \t \r \\.</summary>
    static string Value(string v)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i] != '\\' || i + 1 == v.Length) { sb.Append(v[i]); continue; }
            char c = v[++i];
            sb.Append(c switch { 's' => " ", 'n' => "\n", 't' => "\t", 'r' => "\r", '\\' => "\\", _ => "\\" + c });
        }
        return sb.ToString();
    }

    /// <summary>Exec's arguments after its value escapes: spaces split them, double quotes hold them, where \ keeps " ` $ \.</summary>
    static List<string> ExecArgs(string exec)
    {
        var s = Value(exec);
        var args = new List<string>();
        var cur = new StringBuilder();
        bool quoted = false, started = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < s.Length && "\"`$\\".Contains(s[i + 1])) cur.Append(s[++i]);
                else if (c == '"') quoted = false;
                else cur.Append(c);
            }
            else if (c == '"') quoted = started = true;
            else if (c == ' ') { if (started) args.Add(cur.ToString()); cur.Clear(); started = false; }
            else { cur.Append(c); started = true; }
        }
        if (started) args.Add(cur.ToString());
        return args;
    }

    [Theory]
    [InlineData("kickabout-0.1-linux-x64")]
    [InlineData("My Games")]
    [InlineData("Tom & Jerry's")]
    [InlineData("a|b")]
    [InlineData("say \"hi\" $HOME `x`")]
    [InlineData("back\\slash")]
    public async Task The_menu_entry_starts_the_program_in_the_folder_it_was_run_in(string folderName)
    {
        // A shell script for the Linux package; elsewhere there is no sh to run it.
        if (!OperatingSystem.IsLinux()) return;
        var folder = Path.Combine(scratch, folderName);
        Directory.CreateDirectory(folder);
        foreach (var f in new[] { "install-desktop-entry.sh", "kickabout.desktop" })
            File.Copy(Path.Combine(PackageDir(), f), Path.Combine(folder, f));
        File.WriteAllBytes(Path.Combine(folder, "kickabout.png"), Array.Empty<byte>());
        var data = Path.Combine(scratch, "data");

        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(folder, "install-desktop-entry.sh"));
        info.Environment["XDG_DATA_HOME"] = data;
        using (var p = Process.Start(info)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            // A bound on a script that copies one file, not a measure of it.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try { await p.WaitForExitAsync(bound.Token); }
            catch (OperationCanceledException) { p.Kill(entireProcessTree: true); }
            await output;
            Assert.True(p.HasExited && p.ExitCode == 0, "the script failed: " + await err);
        }

        var entry = File.ReadAllLines(Path.Combine(data, "applications", "kickabout.desktop"))
            .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal(new[] { Path.Combine(folder, "Kickabout") }, ExecArgs(entry["Exec"]));
        Assert.Equal(Path.Combine(folder, "kickabout.png"), Value(entry["Icon"]));
        Assert.Equal(folder, Value(entry["Path"]));
        Assert.Equal("Kickabout", entry["Name"]);
    }
}
