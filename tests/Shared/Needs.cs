namespace Velmora.Tests;

/// <summary>
/// What a test needs from the machine (a program, a soundfont). A missing need fails the test with the package to
/// install. Only a developer may skip such tests instead, on their own machine, by running
/// <c>VELMORA_ALLOW_SKIP=1 ./test.sh</c>; CI (<c>.ci/run</c>) never allows it. A skipped test adds its reason to the file
/// named by <c>VELMORA_SKIP_LOG</c>, and <c>./test.sh</c> lists those reasons in its summary.
/// Tests that call these use <c>[SkippableFact]</c> or <c>[SkippableTheory]</c>.
/// </summary>
public static class Needs
{
    public const string AllowSkipVariable = "VELMORA_ALLOW_SKIP";
    public const string SkipLogVariable = "VELMORA_SKIP_LOG";

    public static bool SkipAllowed => Environment.GetEnvironmentVariable(AllowSkipVariable) == "1";

    /// <summary>A program on the PATH, from the named Debian/Ubuntu package.</summary>
    public static void Program(string command, string package)
    {
        if (!OnPath(command)) Missing($"the program '{command}'", package);
    }

    /// <summary>Something checked by the caller, from the named package.</summary>
    public static void Present(bool present, string what, string package)
    {
        if (!present) Missing(what, package);
    }

    public static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, command)));

    static void Missing(string what, string package)
    {
        var reason = $"{what} is missing: install the package {package} (sudo apt-get install -y {package})";
        if (!SkipAllowed)
            Assert.Fail(reason + $". Only on your own machine, {AllowSkipVariable}=1 ./test.sh skips such tests instead.");
        var log = Environment.GetEnvironmentVariable(SkipLogVariable);
        if (!string.IsNullOrEmpty(log))
        {
            try { File.AppendAllText(log, reason + Environment.NewLine); }
            catch (IOException e) { Console.Error.WriteLine($"could not note a skipped test in {log}: {e.Message}"); }
        }
        Skip.If(true, reason);
    }
}
