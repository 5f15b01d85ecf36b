using System.Diagnostics;

namespace Velmora.Bench;

/// <summary>
/// The programs the window benches start: the game as ./run.sh builds it (.tools/velmora: a native program, or the
/// precompiled assembly where no C compiler was found), the plain build, and bench/BareWindow the same two ways.
/// </summary>
static class Programs
{
    static string Root => Path.GetDirectoryName(BenchAssets.Root)!;

    public static string PlainGame => Path.Combine(Root, "src", "Velmora.Desktop", "bin", "Release", "net10.0", "velmora.dll");

    /// <summary>The game ./run.sh starts, or null when it has not been built.</summary>
    public static string? PlayedGame =>
        new[] { Path.Combine(Root, ".tools", "velmora", "velmora"), Path.Combine(Root, ".tools", "velmora", "velmora.dll") }
            .FirstOrDefault(File.Exists);

    public static string PlainBareWindow => Path.Combine(Root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");

    /// <summary>
    /// The bare window compiled ahead as the game is, the fair reference for the native game; null until made with
    /// dotnet publish bench/BareWindow -c Release -r linux-x64 -p:PublishAot=true -o bench/BareWindow/bin/native
    /// (add -p:CppCompilerAndLinker=gcc where there is no clang).
    /// </summary>
    public static string? NativeBareWindow =>
        Path.Combine(Root, "bench", "BareWindow", "bin", "native", "BareWindow") is var p && File.Exists(p) ? p : null;

    public static bool IsNative(string program) => !program.EndsWith(".dll", StringComparison.Ordinal);

    public static string Describe(string program) => Path.GetRelativePath(Root, program);

    /// <summary>How to start a program: an assembly under dotnet, a native one by itself.</summary>
    public static ProcessStartInfo Start(string program, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(IsNative(program) ? program : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (!IsNative(program)) psi.ArgumentList.Add(program);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "1";
        return psi;
    }
}
