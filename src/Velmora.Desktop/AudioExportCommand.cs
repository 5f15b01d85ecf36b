namespace Velmora.Desktop;

/// <summary>--export-audio: writes the game's sound to WAV files.</summary>
public static class AudioExportCommand
{
    public static int Run(string assets, string dir, Velmora.Game.Settings settings) =>
        Velmora.Game.AudioExport.Run(assets, dir, settings);
}
