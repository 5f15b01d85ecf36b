using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The room HUD: the title bar with the stage title, the item-list, hint and menu buttons, and the two arrows that
/// turn between rooms. Its buttons only raise class-wide events; the scene controller answers them. Four modes:
/// the normal room view (arrows), the zoom view (no arrows), hidden, and back as it was.
/// </summary>
public sealed class PlayModeObj : Component
{
    public static event Action? SelectRight;
    public static event Action? SelectLeft;
    public static event Action? ShowItemView;
    public static event Action? ShowMenu;

    /// <summary>Raised by the HUD's hint button (the escape scene opens the hint screen).</summary>
    public static event Action? ShowHint;

    public GameObject Title = null!;
    public GameObject MoveParts = null!;
    public GameObject MoveParts_Left = null!;
    public GameObject MoveParts_Right = null!;
    public GameObject[] menuBtns = null!;

    [Optional] public Text? stage_title;

    [NotBound] public bool isMoveStatus;

    /// <summary>Layout values: whether this scene has the room arrows and the item, hint and menu buttons, and a fixed title.</summary>
    public bool arrows = true;
    public bool buttons = true;
    public string title = "";

    public const string ST07_01_UNLOCK = "ST07_01_UNLOCK";
    public const string ST07_02_UNLOCK = "ST07_02_UNLOCK";

    protected override void Awake()
    {
        if (!buttons)
        {
            foreach (var b in menuBtns) b.SetActive(false);
            if (stage_title is not null) stage_title.GameObject.LocalRect = new RectF(40, 0, 1000, Title.LocalRect.Height);
        }
        if (!arrows) MoveParts.SetActive(false);
        if (title.Length > 0 && stage_title is not null) stage_title.Value = title;
    }

    // ---- buttons ------------------------------------------------------------------------

    public void TapRight()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        SelectRight?.Invoke();
    }

    public void TapLeft()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        SelectLeft?.Invoke();
    }

    public void TapItemView()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        ShowItemView?.Invoke();
    }

    public void TapMenu()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        ShowMenu?.Invoke();
    }

    public void TapHint()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        ShowHint?.Invoke();
    }

    // ---- modes --------------------------------------------------------------------------

    /// <summary>
    /// In the zoom view Escape belongs to the close-up's back plate, drawn under the HUD: the HUD's buttons give up
    /// the key while it is open and take it back in the room view.
    /// </summary>
    void EscapeToHud(bool hud)
    {
        foreach (var b in menuBtns)
        {
            var button = b.GetComponent<Button>();
            if (button is null) continue;
            if (hud && escapeTakers.Contains(button) && !button.Keys.Contains("Escape")) button.Keys.Add("Escape");
            if (!hud && button.Keys.Remove("Escape")) escapeTakers.Add(button);
        }
    }

    readonly HashSet<Button> escapeTakers = new();

    public void ShowDefaultMode()
    {
        EscapeToHud(true);
        isMoveStatus = true;
        MoveParts.SetActive(arrows);
        GameObject.SetActive(true);
    }

    public void ShowPopMode()
    {
        EscapeToHud(false);
        isMoveStatus = false;
        MoveParts.SetActive(false);
        GameObject.SetActive(true);
    }

    public void ShowPopMode2() => GameObject.SetActive(true);

    public void HideAllParts()
    {
        isMoveStatus = MoveParts.ActiveSelf;
        GameObject.SetActive(false);
    }

    public bool IsMovePartsShow() => isMoveStatus;

    /// <summary>Which arrows show in a room: stage 7 leads the player through its rooms in order, every other stage shows both.</summary>
    public void LoadMoveParts(int position)
    {
        var (left, right) = Arrows(GameManager.StageNumber, position);
        MoveParts_Left.SetActive(left);
        MoveParts_Right.SetActive(right);
    }

    public static (bool left, bool right) Arrows(int stage, int position)
    {
        if (stage != 7) return (true, true);
        return position switch
        {
            0 => (false, false),
            1 => (Util.IsKeyOne(ST07_01_UNLOCK), false),
            2 => (Util.IsKeyOne(ST07_02_UNLOCK), true),
            3 => (true, false),
            _ => (true, true),
        };
    }

    protected override void OnDestroy()
    {
        var parts = new List<GameObject?> { Title, MoveParts_Left, MoveParts_Right };
        parts.AddRange(menuBtns);
        DestroyParts(parts);
    }
}
