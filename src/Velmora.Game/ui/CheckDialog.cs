using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The yes/no question. The caller passes the message and an id; a "yes" comes back through <see cref="Select"/>
/// with that id (for id 9999 both answers do), and every answer or close raises <see cref="DialogClose"/>.
/// </summary>
public sealed class CheckDialog : Component
{
    public const string TAG = "CheckDialog";

    /// <summary>The question that needs an answer either way: whether the player trusts ネル.</summary>
    public const int TRUST_QUESTION = 9999;

    /// <summary>(message id, answer); answer 1 is yes.</summary>
    public static event Action<int, int>? Select;

    /// <summary>Raised whenever the dialog closes.</summary>
    public static event Action? DialogClose;

    public GameObject OK_TxtImg = null!;
    public GameObject Cancel_TxtImg = null!;
    public Text Message_Txt = null!;
    public GameObject Base = null!;

    [NotBound] public int msg_id;

    public static void ResetEvents()
    {
        Select = null;
        DialogClose = null;
    }

    public bool IsShowing => Base.ActiveInHierarchy;

    public void Show(string msg, int m_id)
    {
        msg_id = m_id;
        Message_Txt.Value = msg;
        Base.SetActive(true);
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
