using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Class-wide operations and constants shared by every scene.</summary>
public static partial class Util
{
    public const string SCENE_SPLASH = "SplashScene";
    public const string SCENE_TITLE = "TitleScene";
    public const string SCENE_STAGE_SELECT = "StageSelectScene";
    public const string SCENE_STORY = "StoryScene";
    public const string SCENE_ESCAPE = "EscapeScene";
    public const string SCENE_BUTTLE = "ButtleScene";

    public const int PLAY_START = 1;
    public const int PLAY_HINT = 2;
    public const int PLAY_CLEAR = 3;

    /// <summary>
    /// The layout rule: true when height ÷ width ≤ 1.77 (the canvas then fits the screen height), false for taller
    /// screens (fit the width). The ratio is computed in single precision and compared in double precision.
    /// </summary>
    public static bool isVertically(float width, float height)
    {
        float ratio = height / width;
        return (double)ratio <= 1.77;
    }

    /// <summary>The canvas match value the layout rule gives for the current screen: 1 fits the height, 0 the width.</summary>
    public static float CanvasMatch() =>
        isVertically(World.Current.Platform.ScreenWidth, World.Current.Platform.ScreenHeight) ? 1f : 0f;

    /// <summary>Applies the layout rule to a canvas.</summary>
    public static void ApplyLayoutRule(Canvas? canvas)
    {
        if (canvas is not null) canvas.MatchWidthOrHeight = CanvasMatch();
    }

    /// <summary>True when the platform reports any reachable network.</summary>
    public static bool CheckNetworkState() => World.Current.Platform.NetworkReachable();

    /// <summary>
    /// The start-up guard every scene controller runs first: with no object tagged "GameManager" it loads the splash
    /// instead and returns false, and the caller does nothing else.
    /// </summary>
    public static bool PassStartupGuard()
    {
        if (GameObject.FindWithTag(GameManager.TAG) is not null) return true;
        World.Current.Scenes.Load(SCENE_SPLASH);
        return false;
    }

    /// <summary>Loads a scene by name (singly: it replaces the current one at the end of the frame).</summary>
    public static void LoadScene(string name) => World.Current.Scenes.Load(name);
}
