using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The escape scene's menu: the hint, option and share screens, closing the menu, and the way back to the stage
/// select screen behind its own yes/no question. Every choice but the way back is reported through
/// <see cref="Menu_Select"/>; the scene controller opens or hides the parts.
/// </summary>
public sealed class MenuView : Component
{
    public const string TAG = "Menu";

    public const int SELECT_OPTION = 2;
    public const int SELECT_SHARE = 3;
    public const int SELECT_HINT = 4;
    public const int SELECT_CLOSE = 999;

    /// <summary>The id of the menu's own question: back to the stage select screen.</summary>
    public const int MSG_BACK_SELECT = 1;

    public const string MSG_BACK_SELECT_TEXT = "ステージ選択画面へ\n戻りますか？";

    /// <summary>Seconds between the "yes" and the stage select scene.</summary>
    public const float SCENE_DELAY = 0.5f;

    /// <summary>The menu choice: 2 option screen, 3 share screen, 4 hint screen, 999 close.</summary>
    public static event Action<int>? Menu_Select;

    /// <summary>The menu's own confirmation dialog (an object holding a <see cref="CheckDialog"/>).</summary>
    public GameObject checkDialog = null!;

    CheckDialog? Dialog => checkDialog is { IsDestroyed: false } ? checkDialog.GetComponent<CheckDialog>() : null;

    protected override void OnEnable()
    {
        CheckDialog.Select += SelectDialog;
        CheckDialog.DialogClose += DialogClose;
    }

    protected override void OnDisable()
    {
        CheckDialog.Select -= SelectDialog;
        CheckDialog.DialogClose -= DialogClose;
    }

    public void SelectOption() => Report(SELECT_OPTION);

    public void SelecShare() => Report(SELECT_SHARE);

    public void SelectHint() => Report(SELECT_HINT);

    public void CloseMenu() => Report(SELECT_CLOSE);

    static void Report(int choice)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Menu_Select?.Invoke(choice);
    }

    /// <summary>The stage button: asks whether to go back to the stage select screen.</summary>
    public void SelectStage()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Dialog?.Show(MSG_BACK_SELECT_TEXT, MSG_BACK_SELECT, QuestionKind.Harmless); // rooms keep their keys
    }

    /// <summary>
    /// A "yes" from any yes/no dialog of the scene while the menu is up; only the menu's own question is answered
    /// (its tap is the one of <see cref="DialogClose"/>, which follows every answer).
    /// </summary>
    public void SelectDialog(int mid, int v)
    {
        if (mid != MSG_BACK_SELECT) return;
        GameManager.Instance?.ShowInterstitial(GameManager.INTR_TYPE.BACK_SELECT);
        CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STAGE_SELECT));
    }

    /// <summary>Every close of a yes/no dialog while the menu is up.</summary>
    public void DialogClose() => SoundControl.Instance.playSE(SEConst.tap, false);

    protected override void OnDestroy()
    {
        if (checkDialog is { IsDestroyed: false } && checkDialog != GameObject) checkDialog.Destroy();
    }
}
