using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Plays one script at a time in a visual-novel layout: a typewriter text box with a name plate, a thumbnail panel,
/// a portrait panel, a full-screen background and a full-screen fade panel (the cover). Taps advance; a line may
/// first run a screen action. At the end it fades and raises <see cref="StoryFinish"/>; the scene decides what follows.
/// </summary>
public sealed class StoryView : Component
{
    /// <summary>Raised once when a script has been played to its end.</summary>
    public static event Action<StoryData>? StoryFinish;

    /// <summary>Raised by the actions that the scene carries out (11, 12).</summary>
    public static event Action<int>? StoryAction;

    const float StartFadeTime = 1.5f;
    const float FadeTime = 0.5f;

    static readonly int[] PortraitGroup = { 4, 11, 16, 30, 38, 39, 41, 43, 48, 100 };
    static readonly int[] GameOverPops = { 57, 71, 76, 77, 106 };
    static readonly int[] SlowFinishPops = { 29, 31, 32 };

    /// <summary>The battle script played after 尾段 has left the office: it opens without him.</summary>
    const int AfterOdanLeft = 562;

    /// <summary>Of a change of expression, the share of the fade in which the new portrait comes up and the old one goes.</summary>
    const float DissolveShare = 0.6f;

    public Image background = null!;
    public GameObject TextBox = null!;
    public Text TextBox_text = null!;
    public Image cover = null!;
    public Text nameTxt = null!;
    public GameObject nameFrame = null!;
    public GameObject thumnailView = null!;
    public Image thumnailImg = null!;

    /// <summary>
    /// Above the card, the ambience of its picture (<see cref="AmbienceOf"/>): shown in stories only, since a pop has its
    /// room behind it and the battle its office.
    /// </summary>
    public GameObject thumnailAmbient = null!;
    public Image ambientImg = null!;

    /// <summary>The ambience of the picture before, under <see cref="ambientImg"/> while the new one comes up.</summary>
    public Image ambientBack = null!;
    public CanvasGroup charaView = null!;
    public Image charaImg = null!;

    /// <summary>The portrait under <see cref="charaImg"/> that a change of expression dissolves from.</summary>
    public Image charaImgBack = null!;

    /// <summary>
    /// Where 尾段 stands in the scene, if the scene has a place for him (the battle puts him behind the director's desk):
    /// his portraits change there instead of in the portrait frame, so that only one of him is ever on screen.
    /// </summary>
    [NotBound] public Image? stageFigure;
    [NotBound] public Image? stageFigureBack;

    [NotBound] public StoryData? storyData;
    [NotBound] public int m_currentLine;
    [NotBound] public int m_currentThum;
    [NotBound] public int m_currentAc;
    [NotBound] public ActionData? acdata;
    [NotBound] public bool isLoading;

    public static readonly Color clearcolor = new(1, 1, 1, 0);
    public static readonly Color blackcolor = new(0, 0, 0, 1);
    public static readonly Color whitecolor = new(1, 1, 1, 1);


    TextController? m_textController;
    TextController TC => m_textController ??= GameObject.GetComponent<TextController>()!;

    CanvasGroup CoverGroup => cover.GameObject.GetComponent<CanvasGroup>()!;

    protected override void Awake()
    {
        TC._uiText3 = TextBox_text;
        foreach (var picture in new[] { background, thumnailImg, ambientImg, ambientBack, charaImg, charaImgBack }) picture.PictureOnly = true;
    }

    /// <summary>Gives 尾段 his place in the scene: a picture and, under it, one to dissolve from (see <see cref="stageFigure"/>).</summary>
    public void UseStageFigure(Image figure, Image under)
    {
        stageFigure = figure;
        stageFigureBack = under;
        figure.PictureOnly = true;
        under.PictureOnly = true;
        under.Picture = null;
    }

    // ---- interface -------------------------------------------------------------------

    public void LoadStory(StoryData sd)
    {
        GameObject.SetActive(true);
        storyData = sd;
        StartStory();
    }

    /// <summary>The player's input: the touch area calls it on every tap, and the actions call it to move on.</summary>
    public void Tap()
    {
        if (storyData is null) return;
        if (!TC.IsCompleteDisplayText)
        {
            TC.ForceCompleteDisplayText();
            return;
        }
        if (m_currentLine < storyData.txts.Count)
        {
            RequestNextLine();
            return;
        }
        if (isLoading) return;
        isLoading = true;
        Log.Debug("終了");
        m_currentThum = 0;
        m_currentLine = 0;
        TC.SetNextLine("", 0);
        TextBox.SetActive(false);
        StartCoroutine(FinishFade());
    }

    public void Reset()
    {
        World.Tweens.Cancel(cover.GameObject);
        World.Tweens.CancelAll();
    }

    public void DoAction(int ac) => StoryAction?.Invoke(ac);

    public bool isButtleMode()
    {
        int id = storyData?.id ?? -1;
        return id is >= 551 and <= 562 or 569 or 570;
    }

    public bool isBackgroundOff()
    {
        if (storyData is null) return false;
        if (!storyData.isStory) return true;
        int id = storyData.id;
        return id is 0 or 1 || isButtleMode();
    }

    /// <summary>The picture at a resource path, or null (with a log line when it is missing).</summary>
    public string? GetSprite(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (World.Resources.HasPicture(path)) return path;
        Log.Warn("画像ファイルが見つかりません。:" + path);
        return null;
    }

    // ---- playing ---------------------------------------------------------------------

    void StartStory()
    {
        cover.Color = blackcolor;
        CoverGroup.Alpha = 1;
        m_currentAc = 99;
        TextBox.SetActive(true);
        charaView.GameObject.SetActive(false);
        if (isBackgroundOff())
        {
            thumnailView.SetActive(false);
            background.GameObject.SetActive(false);
        }
        else background.GameObject.SetActive(true);
        TC.SetNextLine("", 0);
        Log.Debug("sid:" + storyData!.id);
        m_currentLine = 0;
        RequestNextLine();
    }

    void RequestNextLine()
    {
        var sd = storyData!;
        int line = m_currentLine;
        if (line >= sd.txts.Count) return;

        foreach (var ac in sd.actions)
        {
            if (ac.start_index <= line && line <= ac.end_index && line != m_currentAc)
            {
                thumnailView.SetActive(false);
                TextBox.SetActive(true);
                m_currentAc = line;
                acdata = ac;
                StartCoroutine(RunAction(ac));
                Log.Debug("アクション実行");
                return;
            }
        }

        for (int i = 0; i < sd.thums.Count; i++)
        {
            var th = sd.thums[i];
            if (th.start_index > line || line > th.end_index) continue;
            Log.Debug($"thum:{th.img_name} {th.start_index}-{th.end_index}");
            if (i == m_currentThum)
            {
                if (th.isFull) ShowBackground(th);
                else ShowThumbnail();
            }
            break;
        }

        var box = sd.txboxs.FirstOrDefault(b => b.start_index == line);
        if (box is not null)
        {
            var name = box.name ?? "";
            if (name == "")
            {
                nameFrame.SetActive(false);
                nameTxt.Value = "";
                TextBox_text.Color = whitecolor;
            }
            else if (name == Speakers.Unseen)
            {
                nameFrame.SetActive(true);
                nameTxt.Value = name;
                TextBox_text.Color = whitecolor;
            }
            else
            {
                nameFrame.SetActive(true);
                nameTxt.Value = name;
                var colour = Util.GetCharaColor(name);
                nameTxt.Color = colour;
                TextBox_text.Color = colour;
            }
        }
        else if (sd.txboxs.Count > 0)
        {
            TextBox_text.Color = whitecolor;
            nameTxt.Value = "";
        }

        TC.SetNextLine(sd.txts[line], 2);
        m_currentLine = line + 1;
        PrefetchAhead();
    }

    /// <summary>
    /// The picture of a thumbnail entry: a full-screen one is a stage item ("item_st…"), a glossary picture ("Y_ST…") or a
    /// scenario picture; a framed one is an item picture ("item…") or a scenario picture.
    /// </summary>
    static string PicturePath(ImgData th)
    {
        var name = th.img_name ?? "";
        if (th.isFull)
            return name.StartsWith("item_st", StringComparison.Ordinal) ? "Item/" + name
                : name.StartsWith("Y_ST", StringComparison.Ordinal) ? "Yougi/" + name
                : "Scenario/" + name;
        return name.StartsWith("item", StringComparison.Ordinal) ? "Item/" + name : "Scenario/" + name;
    }

    /// <summary>
    /// Has the next pictures of the script prepared while this line types, so that their first showing does not wait:
    /// in a story, their ambiences too (drawn at their own size).
    /// </summary>
    void PrefetchAhead()
    {
        var sd = storyData!;
        var next = sd.thums.Skip(Math.Max(0, m_currentThum)).Take(2).Select(PicturePath).ToList();
        bool ambience = sd.isStory && !isButtleMode();
        PicturePrefetch.Request(ambience ? next.Concat(next.Select(AmbienceOf).OfType<string>()) : next);
    }

    void ShowThumbnail()
    {
        // the ambience of a picture still fully up stays under the new one while it comes up
        bool ambienceUp = thumnailView.ActiveSelf && thumnailAmbient.ActiveSelf && ambientImg.Picture is not null && ambientImg.Color.A > 0.999f;
        World.Tweens.Cancel(thumnailImg.GameObject);
        ambientBack.Picture = ambienceUp ? ambientImg.Picture : null;
        ambientBack.Color = whitecolor;
        charaView.GameObject.SetActive(false);
        thumnailView.SetActive(true);
        thumnailImg.Color = clearcolor;
        var th = storyData!.thums[m_currentThum];
        thumnailImg.Picture = GetSprite(PicturePath(th));
        ambientImg.Picture = storyData.isStory && !isButtleMode() ? AmbienceOf(thumnailImg.Picture) : null;
        thumnailAmbient.SetActive(ambientImg.Picture is not null);
        ambientImg.Color = clearcolor;
        m_currentThum++;
        World.Tweens.Value(thumnailImg.GameObject, 0, 1, FadeTime, SetThumbnailAlpha, () =>
        {
            SetThumbnailAlpha(1);
            ambientBack.Picture = null;
        });
    }

    /// <summary>
    /// The ambience of a story picture: the upper part of "Scenario/s_nn" enlarged, blurred and dimmed, drawn as its own
    /// picture "Scenario/Ambient/s_nn" for the band of screen above the card; null for a picture that has none.
    /// </summary>
    public string? AmbienceOf(string? picture)
    {
        const string folder = "Scenario/";
        if (picture is null || !picture.StartsWith(folder, StringComparison.Ordinal)) return null;
        var ambience = folder + "Ambient/" + picture[folder.Length..];
        return World.Resources.HasPicture(ambience) ? ambience : null;
    }

    void SetThumbnailAlpha(float a)
    {
        thumnailImg.Color = thumnailImg.Color with { A = a };
        ambientImg.Color = ambientImg.Color with { A = a };
    }

    void ShowBackground(ImgData th)
    {
        thumnailView.SetActive(false);
        background.GameObject.SetActive(true);
        background.Color = clearcolor;
        background.Picture = GetSprite(PicturePath(th));
        m_currentThum++;
        World.Tweens.Value(background.GameObject, 0, 1, FadeTime, a => background.Color = background.Color with { A = a },
            () => background.Color = background.Color with { A = 1 });
    }

    void SetPortrait(string path)
    {
        charaImg.Picture = GetSprite(path);
        charaImg.Color = whitecolor;
        charaImgBack.Picture = null;
    }

    /// <summary>Whether a portrait goes to the figure in the scene rather than to the portrait frame.</summary>
    bool OnStage(string path) => stageFigure is not null && path.StartsWith("Chara/odan_", StringComparison.Ordinal);

    /// <summary>Puts 尾段 in his place in the scene at once (null: the place is empty).</summary>
    void SetStageFigure(string? path)
    {
        World.Tweens.Cancel(stageFigure!.GameObject);
        stageFigureBack!.Picture = null;
        stageFigure.GameObject.SetActive(path is not null);
        stageFigure.Picture = path is null ? null : GetSprite(path);
        stageFigure.Color = whitecolor;
    }

    /// <summary>
    /// Changes the expression of a portrait that is already showing: the old picture stays under the new one until the new
    /// one is nearly opaque, and only then goes, so that the figure never turns see-through and no second figure shows.
    /// </summary>
    void Dissolve(Image front, Image back, string? picture)
    {
        World.Tweens.Cancel(front.GameObject);
        back.Picture = front.Picture;
        back.Color = whitecolor;
        front.Picture = picture;
        front.Color = clearcolor;
        World.Tweens.Value(front.GameObject, 0, 1, FadeTime, k =>
        {
            front.Color = whitecolor with { A = Math.Clamp(k / DissolveShare, 0, 1) };
            back.Color = whitecolor with { A = Math.Clamp((1 - k) / DissolveShare, 0, 1) };
        }, () =>
        {
            front.Color = whitecolor;
            back.Picture = null;
        });
    }

    /// <summary>Fades a single picture in from nothing or out to nothing.</summary>
    void FadePicture(Image picture, float from, float to, Action? done = null)
    {
        World.Tweens.Cancel(picture.GameObject);
        picture.Color = whitecolor with { A = from };
        World.Tweens.Value(picture.GameObject, from, to, FadeTime, a => picture.Color = whitecolor with { A = a },
            () => { picture.Color = whitecolor with { A = to }; done?.Invoke(); });
    }

    // ---- the cover -------------------------------------------------------------------

    void CatchTaps(bool on) => cover.RaycastTarget = on;

    /// <summary>Sets the cover's alpha outright; a fade still running on it (one of length 0, say) is stopped first.</summary>
    void SetCoverAlpha(float a)
    {
        World.Tweens.Cancel(cover.GameObject);
        CoverGroup.Alpha = a;
    }

    void CoverTween(float from, float to, float time) =>
        World.Tweens.Value(cover.GameObject, from, to, time, a => CoverGroup.Alpha = a, () => CatchTaps(false));

    // ---- actions ---------------------------------------------------------------------

    IEnumerator RunAction(ActionData ac)
    {
        yield return new WaitForSeconds(0.1f);
        int id = ac.action_id;
        switch (id)
        {
            case Util.ACTION_HIDE_THUMNAIL:
                thumnailView.SetActive(false);
                Tap();
                break;
            case Util.ACTION_BG_BLACK:
                yield return BlackFadeIn();
                break;
            case Util.ACTION_BG_CLEAR:
                yield return BlackFadeOut();
                break;
            case Util.ACTION_START_FADE:
            case Util.ACTION_START_FAST:
                yield return StartFade();
                break;
            case Util.ACTION_ORI_UNLOCK:
            case Util.ACTION_SET_DINAMITE:
                DoAction(id);
                Tap();
                break;
            case >= 101 and <= 110:
                yield return PortraitFadeIn("Chara/nell_" + Util.TwoDigits(id - 100));
                break;
            case >= 201 and <= 207:
                yield return PortraitFadeIn("Chara/odan_" + Util.TwoDigits(id - 200));
                break;
            case Util.ACTION_FLASH:
                yield return WhiteFlash();
                break;
            case 208:
                yield return PortraitFadeOut();
                break;
            case 209:
                BgmManager.Instance?.Stop();
                break;
        }
    }

    IEnumerator StartFade()
    {
        var sd = storyData!;
        if (PortraitGroup.Contains(sd.id) || isButtleMode())
        {
            string? portrait = sd.id == 38 ? "Chara/nell_01" : sd.id == 39 ? "Chara/nell_04"
                : isButtleMode() && sd.id != AfterOdanLeft ? "Chara/odan_01" : null;
            if (stageFigure is not null && isButtleMode())
            {
                SetStageFigure(portrait);
                portrait = null;
            }
            if (portrait is not null)
            {
                charaView.GameObject.SetActive(true);
                charaView.Alpha = 1;
                SetPortrait(portrait);
            }
            CatchTaps(true);
            cover.Color = blackcolor;
            CoverTween(1, 0, StartFadeTime);
            yield return new WaitForSeconds(StartFadeTime);
            Tap();
            CatchTaps(false);
            SetCoverAlpha(0);
        }
        else if (!sd.isStory)
        {
            CatchTaps(false);
            cover.Color = blackcolor;
            SetCoverAlpha(1);
            Tap();
            CoverTween(1, 0, FadeTime);
        }
        else
        {
            CatchTaps(false);
            cover.Color = blackcolor;
            SetCoverAlpha(1);
            yield return new WaitForSeconds(StartFadeTime);
            Tap();
            SetCoverAlpha(1);
            CoverTween(1, 0, StartFadeTime);
            yield return new WaitForSeconds(StartFadeTime);
        }
    }

    IEnumerator BlackFadeIn()
    {
        charaView.GameObject.SetActive(false);
        return CoverPulse(blackcolor, 0, 1, () => background.GameObject.SetActive(true));
    }

    IEnumerator BlackFadeOut() => CoverPulse(blackcolor, 0.5f, 0.5f, () => background.GameObject.SetActive(false));

    IEnumerator WhiteFlash() => CoverPulse(whitecolor, 0, 1, () =>
    {
        background.GameObject.SetActive(false);
        SoundControl.Instance.playSE(SEConst.smork, false);
    });

    /// <summary>
    /// The cover's fades around a line: it catches taps and goes from <paramref name="from"/> to <paramref name="peak"/>
    /// in the given colour, the line is shown (and <paramref name="atPeak"/> done) behind it, then it clears.
    /// </summary>
    IEnumerator CoverPulse(Color colour, float from, float peak, Action atPeak)
    {
        CatchTaps(true);
        cover.Color = colour;
        SetCoverAlpha(from);
        World.Tweens.Value(cover.GameObject, from, peak, FadeTime, a => CoverGroup.Alpha = a);
        yield return new WaitForSeconds(FadeTime);
        Tap();
        atPeak();
        SetCoverAlpha(peak);
        CoverTween(peak, 0, FadeTime);
        yield return new WaitForSeconds(FadeTime);
    }

    /// <summary>
    /// Shows a portrait: a change of expression dissolves from the one showing; a portrait that comes into an empty frame
    /// (or an empty place in the scene) fades in from nothing.
    /// </summary>
    IEnumerator PortraitFadeIn(string path)
    {
        TextBox.SetActive(false);
        if (OnStage(path))
        {
            var figure = stageFigure!;
            if (figure.GameObject.ActiveSelf && figure.Picture is not null && figure.Color.A > 0.99f)
                Dissolve(figure, stageFigureBack!, GetSprite(path));
            else
            {
                SetStageFigure(path);
                FadePicture(figure, 0, 1);
            }
        }
        else if (charaView.GameObject.ActiveSelf && charaView.Alpha > 0.99f && charaImg.Picture is not null)
            Dissolve(charaImg, charaImgBack, GetSprite(path));
        else
        {
            World.Tweens.Cancel(charaView.GameObject);
            charaView.GameObject.SetActive(true);
            charaView.Alpha = 0;
            SetPortrait(path);
            World.Tweens.Value(charaView.GameObject, 0, 1, FadeTime, a => charaView.Alpha = a);
        }
        yield return new WaitForSeconds(FadeTime);
        Tap();
        TextBox.SetActive(true);
    }

    /// <summary>尾段 leaves: his portrait fades out, in his place in the scene if he has one, else in the portrait frame.</summary>
    IEnumerator PortraitFadeOut()
    {
        TextBox.SetActive(false);
        if (stageFigure is not null && isButtleMode())
        {
            var figure = stageFigure;
            stageFigureBack!.Picture = null;
            FadePicture(figure, figure.GameObject.ActiveSelf ? figure.Color.A : 0, 0, () => figure.GameObject.SetActive(false));
        }
        else
        {
            charaView.GameObject.SetActive(true);
            charaView.Alpha = 1;
            World.Tweens.Value(charaView.GameObject, 1, 0, FadeTime, a => charaView.Alpha = a);
        }
        yield return new WaitForSeconds(FadeTime);
        Tap();
        TextBox.SetActive(true);
    }

    IEnumerator FinishFade()
    {
        var sd = storyData!;
        CatchTaps(true);
        cover.Color = blackcolor;
        SetCoverAlpha(0);
        float t = sd.isStory ? FadeTime : SlowFinishPops.Contains(sd.id) ? FadeTime : 0;
        World.Tweens.Value(cover.GameObject, 0, 1, t, a => CoverGroup.Alpha = a);
        yield return new WaitForSeconds(t);
        SetCoverAlpha(1);
        if (!GameOverPops.Contains(sd.id))
        {
            if (isButtleMode())
            {
                CatchTaps(false);
                cover.Color = blackcolor;
                SetCoverAlpha(0);
                isLoading = false;
            }
            else
            {
                if (!sd.isStory)
                {
                    CatchTaps(false);
                    cover.Color = blackcolor;
                    SetCoverAlpha(0);
                }
                isLoading = false;
                GameObject.SetActive(false);
            }
        }
        StoryFinish?.Invoke(sd);
    }

    protected override void OnDestroy()
    {
        DestroyParts(background?.GameObject, TextBox, TextBox_text?.GameObject, cover?.GameObject, nameTxt?.GameObject, nameFrame, thumnailView, thumnailImg?.GameObject);
        m_textController = null;
        storyData = null;
        acdata = null;
    }
}
