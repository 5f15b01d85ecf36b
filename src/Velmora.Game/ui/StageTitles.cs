namespace Velmora.Game;

public static partial class Util
{
    /// <summary>The ideographic space between a title's stage word and its place name.</summary>
    public const char TITLE_GAP = '\u3000';

    static readonly string[] StageTitles =
    {
        "Stage1\u3000-南棟 待合室-",
        "Stage2\u3000-南棟 エレベーターホール-",
        "Stage3\u3000-南棟 一般病室-",
        "Stage4\u3000-中央棟 廊下-",
        "Stage5\u3000-中央棟 特別個室-",
        "Stage6\u3000-中央棟 談話室-",
        "Stage7\u3000-北棟 廊下-",
        "Stage8\u3000-北棟 診察室-",
        "Stage9\u3000-北棟 研究室-",
        "Stage10\u3000-北棟 院長室-",
    };

    /// <summary>The title of a stage, 1 to 10 ("Stage4　-中央棟 廊下-"); empty for any other number.</summary>
    public static string GetStageTitle(int stage) =>
        stage is >= 1 and <= 10 ? StageTitles[stage - 1] : "";
}
