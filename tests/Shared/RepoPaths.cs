namespace Velmora.Tests;

/// <summary>Where the repository and its assets are, seen from a test's output folder.</summary>
public static class RepoPaths
{
    /// <summary>The folder holding Velmora.sln.</summary>
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Velmora.sln"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    public static string Assets => Path.Combine(Root, "assets");
}
