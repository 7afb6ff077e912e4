/*
 * Runs the real packaging/install.sh against a throwaway home and game folder, then checks the
 * desktop entry and icon it leaves behind. Script finds the installer, Run executes it under sh,
 * and ExecPath decodes the entry's Exec value so it can be compared with the plain path of the
 * game. The same script is then run with --uninstall and both files must be gone.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Farshot.Game.Tests.Release;

/// <summary>
/// The Linux release's menu installer: the entry it writes must start the game from wherever the folder was
/// unpacked, even when that path holds characters a desktop entry must escape.
/// </summary>
public class InstallScriptTests
{
    /// <summary>
    /// Walks up from the test's output folder to the first parent that holds packaging/install.sh,
    /// so the test does not depend on the build's folder depth.
    /// </summary>
    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "packaging", "install.sh");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("packaging/install.sh not found above the test folder");
    }

    private static (int Code, string Output) Run(string script, string home, params string[] args)
    {
        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(script);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = home;
        // With this variable set, a script that honours it would write to the developer's own data
        // folder instead of below the temporary home.
        info.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    // Reads an Exec value back the way a desktop reads it: string escapes first, then the double-quote rules.
    private static string ExecPath(string exec)
    {
        // Undoes two layers of escaping in the reverse of the order they were applied. A backslash
        // in the path is written as four: this pass makes them two, and the quoting pass below
        // makes them one.
        var unescaped = new StringBuilder();
        for (int i = 0; i < exec.Length; i++)
        {
            if (exec[i] == '\\' && i + 1 < exec.Length && exec[i + 1] == '\\') { unescaped.Append('\\'); i++; }
            else unescaped.Append(exec[i]);
        }
        string v = unescaped.ToString();
        Assert.True(v.Length >= 2 && v[0] == '"' && v[^1] == '"', $"Exec is not one quoted argument: {exec}");
        var path = new StringBuilder();
        // Runs between the outer quotes only, so v[i + 1] reaches the closing quote at most. A
        // doubled percent sign becomes one, and a reserved character without its backslash fails
        // the test.
        for (int i = 1; i < v.Length - 1; i++)
        {
            if (v[i] == '\\' && "\"`$\\".Contains(v[i + 1])) { path.Append(v[i + 1]); i++; }
            else if (v[i] == '%' && v[i + 1] == '%') { path.Append('%'); i++; }
            else
            {
                Assert.False("\"`$\\".Contains(v[i]), $"unescaped {v[i]} in {exec}");
                path.Append(v[i]);
            }
        }
        return path.ToString();
    }

    [Theory]
    [InlineData("farshot-0.13.0-linux-x64")]
    [InlineData("My Games/far shot \"best\" $HOME `x` 100% back\\slash")]
    public void The_menu_entry_starts_the_game_from_the_unpacked_folder_and_uninstall_removes_it(string folderName)
    {
        // Other systems return early, as the script needs sh and SetUnixFileMode is not supported
        // on Windows.
        if (!OperatingSystem.IsLinux()) return;
        string root = Directory.CreateTempSubdirectory("farshot-install-").FullName;
        try
        {
            string home = Path.Combine(root, "home");
            string game = Path.Combine(root, folderName);
            Directory.CreateDirectory(Path.Combine(game, "icons"));
            Directory.CreateDirectory(home);
            File.WriteAllText(Path.Combine(game, "farshot"), "#!/bin/sh\n");
            File.SetUnixFileMode(Path.Combine(game, "farshot"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The checks look only at whether the icon's copy exists; the 48 in the name matches
            // the 48x48 folder it must land in.
            File.WriteAllBytes(Path.Combine(game, "icons", "farshot-48.png"), [0x89, 0x50]);
            string script = Path.Combine(game, "install.sh");
            File.Copy(Script(), script);

            var (code, output) = Run(script, home);
            Assert.True(code == 0, output);
            string entry = Path.Combine(home, ".local", "share", "applications", "farshot.desktop");
            // Single also fails the test when the entry holds no Exec line or more than one.
            string exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
            Assert.Equal(Path.Combine(game, "farshot"), ExecPath(exec));
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "farshot.png")));

            (code, output) = Run(script, home, "--uninstall");
            Assert.True(code == 0, output);
            Assert.False(File.Exists(entry));
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "farshot.png")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
