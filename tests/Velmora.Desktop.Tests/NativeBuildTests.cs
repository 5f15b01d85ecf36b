namespace Velmora.Desktop.Tests;

/// <summary>
/// The game as it is played is a native program, compiled ahead of time and trimmed, and what trimming removed or what
/// cannot be compiled ahead only shows when it runs: it plays every input script (each checks what it reaches) from a
/// fresh data folder, and it makes the same sounds as the plain build, byte for byte. (Its window is tested with the
/// plain build's, in <see cref="WindowSmokeTests"/>.)
/// </summary>
public class NativeBuildTests
{
    static string Scripts => Path.Combine(GameProcess.Root, "tests", "Velmora.Playthrough", "scripts");

    public static TheoryData<string> ScriptNames()
    {
        var names = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Scripts, "*.play").Order(StringComparer.Ordinal)) names.Add(Path.GetFileName(f));
        return names;
    }

    [SkippableTheory]
    [MemberData(nameof(ScriptNames))]
    public void The_native_build_plays_every_script_from_a_fresh_data_folder(string script)
    {
        var program = GameProcess.NeedNative();
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var r = GameProcess.RunProgram(program, dir, "--headless", "--data-dir", data, "--play", Path.Combine(Scripts, script));
        Assert.True(r.ExitCode == 0, $"{script}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.DoesNotContain("Exception", r.Stderr);
    }

    [SkippableFact]
    public void The_native_build_makes_the_same_sounds_as_the_plain_build()
    {
        var program = GameProcess.NeedNative();
        var dir = GameProcess.TempDir();
        string plain = Path.Combine(dir, "plain"), native = Path.Combine(dir, "native");
        var a = GameProcess.Run(dir, "--export-audio", plain);
        var b = GameProcess.RunProgram(program, dir, "--export-audio", native);
        Assert.True(a.ExitCode == 0, a.Stderr);
        Assert.True(b.ExitCode == 0, b.Stderr);
        var files = Directory.GetFiles(plain).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(files, Directory.GetFiles(native).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        Assert.Contains("se_tap.wav", files); // the effects, synthesised from their recipes
        Assert.Contains(files, f => f!.StartsWith("bgm_", StringComparison.Ordinal)); // and the music, from the soundfont
        foreach (var f in files)
            Assert.True(File.ReadAllBytes(Path.Combine(plain, f!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(native, f!))), $"{f} differs");
    }
}
