using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The test set-up on a machine where a tool is missing and nothing can be installed: it must stop and name the package,
/// unless a developer asked to skip.
/// </summary>
public class SetupScriptTests
{
    /// <summary>A PATH of links to every program of the real PATH except the hidden ones.</summary>
    static string PathWithout(params string[] hidden)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-path-").FullName;
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Directory.Exists(d)) continue;
            foreach (var f in Directory.EnumerateFiles(d))
            {
                var name = Path.GetFileName(f);
                var link = Path.Combine(dir, name);
                if (hidden.Contains(name) || File.Exists(link)) continue;
                File.CreateSymbolicLink(link, f);
            }
        }
        return dir;
    }

    [Theory]
    [InlineData(false, 1, "install them with: ")]
    [InlineData(true, 0, "will be skipped")]
    public async Task A_missing_tool_fails_the_test_setup_naming_its_package_unless_skipping_is_asked(bool allowSkip, int exit, string says)
    {
        // no xdotool, and no package manager to fetch it with
        var path = PathWithout("xdotool", "apt-get", "sudo");
        try
        {
            var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(RepoPaths.Root, "scripts", "setup.sh"));
            psi.ArgumentList.Add("test");
            psi.Environment["PATH"] = path;
            psi.Environment.Remove(Needs.AllowSkipVariable);
            if (allowSkip) psi.Environment[Needs.AllowSkipVariable] = "1";
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);
            var output = await stdout + await stderr;
            Assert.True(exit == p.ExitCode, output);
            Assert.Contains(says, output);
            Assert.Contains("xdotool", output);
        }
        finally
        {
            Directory.Delete(path, recursive: true);
        }
    }
}
