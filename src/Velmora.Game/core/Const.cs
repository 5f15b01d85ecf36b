namespace Velmora.Game;

/// <summary>Shared constants.</summary>
public static partial class Const
{
    /// <summary>Sound-effect switch: 0 (or missing) = on, 1 = off.</summary>
    public const string SOUND_CONFIG = "SOUND_CONFIG";
}
