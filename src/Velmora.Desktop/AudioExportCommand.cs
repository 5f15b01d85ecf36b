namespace Velmora.Desktop;

/// <summary>--export-audio: writes the game's sound to WAV files.</summary>
public static class AudioExportCommand
{
    public static int Run(string assets, string dir, Velmora.Game.Settings settings)
    {
        var export = typeof(Velmora.Game.GameBoot).Assembly.GetType("Velmora.Game.AudioExport")?.GetMethod("Run");
        if (export is null)
        {
            Console.Error.WriteLine("velmora: this build has no audio exporter");
            return 1;
        }
        return (int)export.Invoke(null, new object[] { assets, dir, settings })!;
    }
}
