using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The option screen, shared by the title and the escape scene's menu: the player's music volume, effect volume and
/// text speed, links to the game's store page, the maker's site and support page and two other games of the maker,
/// and the staff credits. Its close is reported through <see cref="Option_Select"/>; whoever opened it hides it.
/// </summary>
public sealed class OptionView : Component
{
    public const string TAG = "Option";

    public const int SELECT_CLOSE = 999;

    public const int LINK_STORE = 3;
    public const int LINK_SITE = 4;
    public const int LINK_SUPPORT = 5;
    public const int LINK_OTHER_GAME_1 = 6;
    public const int LINK_OTHER_GAME_2 = 7;

    /// <summary>999 = close.</summary>
    public static event Action<int>? Option_Select;

    /// <summary>One press of a settings row's minus or plus button moves its value by this much (0 to 100).</summary>
    public const int SETTING_STEP = 10;

    /// <summary>The three settings rows: the value shown and the filled part of the gauge.</summary>
    public Text MusicValue_Txt = null!;
    public GameObject MusicFill = null!;
    public Text EffectValue_Txt = null!;
    public GameObject EffectFill = null!;
    public Text TextSpeedValue_Txt = null!;
    public GameObject TextSpeedFill = null!;

    /// <summary>The gauge's full width (the fill's width at 100).</summary>
    [NotBound] public float gaugeWidth;

    /// <summary>The link buttons by name, with the link each opens.</summary>
    static readonly (string button, int link)[] LinkButtons =
    {
        ("StoreBtn", LINK_STORE), ("SiteBtn", LINK_SITE), ("SupportBtn", LINK_SUPPORT),
        ("OtherGame1Btn", LINK_OTHER_GAME_1), ("OtherGame2Btn", LINK_OTHER_GAME_2),
    };

    protected override void Awake()
    {
        gaugeWidth = MusicFill.LocalRect.Width;
        ShowSettings();
    }

    protected override void OnEnable()
    {
        if (gaugeWidth > 0) ShowSettings();
        foreach (var (button, link) in LinkButtons) Links.Offer(GameObject.FindDeep(button), LinkAddress(link));
    }

    /// <summary>The music row's buttons: -1 one step down, +1 one step up.</summary>
    public void StepMusic(int dir) => Change(s => s.MusicVolume += dir * SETTING_STEP);

    /// <summary>The effect row's buttons; the new volume is heard with this very tap.</summary>
    public void StepEffect(int dir) => Change(s => s.EffectVolume += dir * SETTING_STEP);

    /// <summary>The text speed row's buttons; the story player reads it when its next script starts typing.</summary>
    public void StepTextSpeed(int dir) => Change(s => s.TextSpeed += dir * SETTING_STEP);

    void Change(Action<Settings> step)
    {
        var s = Settings.Current;
        step(s);
        s.MusicVolume = Math.Clamp(s.MusicVolume, 0, 100);
        s.EffectVolume = Math.Clamp(s.EffectVolume, 0, 100);
        s.TextSpeed = Math.Clamp(s.TextSpeed, 0, 100);
        World.Mixer.MusicVolume = s.MusicVolume / 100f;
        World.Mixer.EffectsVolume = s.EffectVolume / 100f;
        SoundControl.Instance.playSE(SEConst.tap, false);
        ShowSettings();
        try { s.Save(Settings.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings could not be saved: {e.Message}");
        }
    }

    void ShowSettings()
    {
        var s = Settings.Current;
        Show(MusicValue_Txt, MusicFill, s.MusicVolume);
        Show(EffectValue_Txt, EffectFill, s.EffectVolume);
        Show(TextSpeedValue_Txt, TextSpeedFill, s.TextSpeed);
    }

    void Show(Text value, GameObject fill, int v)
    {
        v = Math.Clamp(v, 0, 100);
        value.Value = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var r = fill.LocalRect;
        fill.LocalRect = new RectF(r.X, r.Y, gaugeWidth * v / 100f, r.Height);
        fill.SetActive(v > 0);
    }

    public void CloseOption()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Option_Select?.Invoke(SELECT_CLOSE);
    }

    /// <summary>The credits card: the credits are on the screen already, the tap only sounds.</summary>
    public void TapStaff() => SoundControl.Instance.playSE(SEConst.tap, false);

    /// <summary>
    /// The address behind a link, or null for a value that is no link or a link with no configured address. The store
    /// link is Google Play on Android and the App Store elsewhere; the other games have an iOS page and one for the rest.
    /// </summary>
    public static string? LinkAddress(int v) => v switch
    {
        LINK_STORE => Links.StorePage(World.Current.Platform),
        LINK_SITE => Links.Site,
        LINK_SUPPORT => Links.Support,
        LINK_OTHER_GAME_1 => Links.OtherGame(1, World.Current.Platform),
        LINK_OTHER_GAME_2 => Links.OtherGame(2, World.Current.Platform),
        _ => null,
    };

    /// <summary>The link buttons: 3 store, 4 site, 5 support, 6 and 7 other games; any other value nothing.</summary>
    public void OpenWeb(int v)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Links.Open(World, LinkAddress(v));
    }
}
