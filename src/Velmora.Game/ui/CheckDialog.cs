using Velmora.Engine;

namespace Velmora.Game;

/// <summary>What the keyboard may answer to a yes/no question. Taps on the two buttons always answer.</summary>
public enum QuestionKind
{
    /// <summary>
    /// The default. Enter, Space, Escape and Backspace all answer no; only a tap on yes says yes. For a question whose
    /// yes deletes or discards progress, ends the run, or takes the player out of the game (a store page).
    /// </summary>
    Destructive,

    /// <summary>A yes that loses nothing: Enter and Space answer yes, Escape and Backspace answer no.</summary>
    Harmless,

    /// <summary>Both answers weigh: no key answers, the player taps one. The trust question (9999) is always this.</summary>
    Choice,
}

/// <summary>
/// The yes/no question. The caller passes the message and an id; a "yes" comes back through <see cref="Select"/>
/// with that id (for id 9999 both answers do), and every answer or close raises <see cref="DialogClose"/>.
/// <para>
/// Keys: <c>Show(msg, id)</c> asks a <see cref="QuestionKind.Destructive"/> question, where every key answers no, so a
/// stray Enter can never say yes; a caller whose yes loses nothing says so with
/// <c>Show(msg, id, QuestionKind.Harmless)</c>, and then Enter/Space answer yes. Escape and Backspace answer no in both.
/// The trust question (<see cref="TRUST_QUESTION"/>) takes no key at all, whatever the caller passes: its no is as
/// weighty as its yes. The kinds in use, by message id:
/// <list type="bullet">
/// <item>Destructive: 3 on the title (delete all data); 4 on the title (the review request opens the store);
/// 650, 660, 670, 680, 690, 750 (drinking a bottle: most end the run, and the keyboard must not tell which).</item>
/// <item>Harmless: 1 (back to the stage select from the menu), 3 in the escape scene (back to the stage select),
/// 4 in the escape scene (next stage) and in the story scene (an advertisement for the rest of the story),
/// 5 (previous stage), 61–63 (a bottle on the metal box), 65–69 and 75 (the tablets into a bottle).</item>
/// <item>Choice: 9999.</item>
/// </list>
/// Leaving a stage loses only what no room key holds (dial positions, a half-typed code), which counts as nothing.
/// </para>
/// </summary>
public sealed class CheckDialog : Component
{
    public const string TAG = "CheckDialog";

    /// <summary>The question that needs an answer either way: whether the player trusts ネル.</summary>
    public const int TRUST_QUESTION = 9999;

    static readonly string[] ConfirmKeys = { "Enter", "Space" };
    static readonly string[] CancelKeys = { "Escape", "Backspace" };

    /// <summary>(message id, answer); answer 1 is yes.</summary>
    public static event Action<int, int>? Select;

    /// <summary>Raised whenever the dialog closes.</summary>
    public static event Action? DialogClose;

    public GameObject OK_TxtImg = null!;
    public GameObject Cancel_TxtImg = null!;
    public Text Message_Txt = null!;
    public GameObject Base = null!;
    public Button YesButton = null!;
    public Button NoButton = null!;

    [NotBound] public int msg_id;

    /// <summary>How the keyboard answers the question on screen.</summary>
    [NotBound] public QuestionKind kind = QuestionKind.Destructive;

    public bool IsShowing => Base.ActiveInHierarchy;

    /// <summary>Asks a question; see the class comment for <paramref name="questionKind"/>.</summary>
    public void Show(string msg, int m_id, QuestionKind questionKind = QuestionKind.Destructive)
    {
        msg_id = m_id;
        kind = m_id == TRUST_QUESTION ? QuestionKind.Choice : questionKind;
        Message_Txt.Value = msg;
        SetKeys(YesButton, kind == QuestionKind.Harmless ? ConfirmKeys : Array.Empty<string>());
        SetKeys(NoButton, kind switch
        {
            QuestionKind.Destructive => ConfirmKeys.Concat(CancelKeys),
            QuestionKind.Harmless => CancelKeys,
            _ => Array.Empty<string>(),
        });
        Base.SetActive(true);
    }

    static void SetKeys(Button b, IEnumerable<string> keys)
    {
        b.Keys.Clear();
        b.Keys.AddRange(keys);
    }

    /// <summary>The two buttons: yes passes 1, no passes 0.</summary>
    public void SelectBtn(int id)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        if (msg_id == TRUST_QUESTION || id == 1) Select?.Invoke(msg_id, id);
        DialogClose?.Invoke();
        Base.SetActive(false);
    }

    /// <summary>Closes without an answer.</summary>
    public void CloseMsg()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        DialogClose?.Invoke();
        Base.SetActive(false);
    }

    protected override void OnDestroy()
    {
        DestroyParts(OK_TxtImg, Cancel_TxtImg, Message_Txt?.GameObject, Base);
    }
}

/// <summary>A message with one button; the escape scene also shows its tutorial panels with it.</summary>
public sealed class OKDialog : Component
{
    public const string TAG = "OKDialog";
    public const float TITLE_DELAY = 0.3f;

    public GameObject OK_Txt = null!;
    public Text Message_Txt = null!;
    public GameObject Base = null!;

    public void Show(string msg)
    {
        Message_Txt.Value = msg;
        Base.SetActive(true);
    }

    /// <summary>Shows the dialog's own object (the tutorial panels are shown this way).</summary>
    public void Show() => GameObject.SetActive(true);

    public void Hide()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Base.SetActive(false);
    }

    /// <summary>Back to the title, 0.3 s after the tap.</summary>
    public void CloseMsg()
    {
        CoroutineUtils.CallWaitForSeconds(TITLE_DELAY, () => Util.LoadScene(Util.SCENE_TITLE));
        Base.SetActive(false);
    }

    protected override void OnDestroy()
    {
        DestroyParts(OK_Txt, Message_Txt?.GameObject, Base);
    }
}
