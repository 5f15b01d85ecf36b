/*
 * Builds the panel's objects once, in the constructor, and afterwards only updates them. The
 * constructor reads AudioClipDict, so BgmManager has to fill it before making the panel; clips
 * added later get no row. While DebugMode is on, the manager calls Refresh every frame, and
 * otherwise Hide. Button clicks go straight to the manager's Play, Stop and StopImmediately, and a
 * later Refresh shows their effect.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The music development panel, shown over everything in development mode: the fade settings, one row per track with
/// a "Play" button and an "X" on the current one, and the two stop buttons. Positions are in screen points, so the
/// panel keeps its size whatever the window.
/// </summary>
sealed class BgmDebugPanel
{
    public const int SORT_ORDER = 30000;
    const string Title = "BGM Manager(Debug Mode)";

    readonly BgmManager owner;
    readonly GameObject root;
    /// <summary>
    /// Keeps the unscaled rectangles. Refresh computes each LocalRect from these, not from the
    /// previous LocalRect, so repeated changes of scale do not add up.
    /// </summary>
    readonly List<(GameObject obj, RectF points)> placed = new();
    readonly List<(Text label, AudioClip clip)> rows = new();
    /// <summary>
    /// These stay null when there are no clips, hence the null checks in Refresh.
    /// </summary>
    readonly Text? targetLabel, fadeLabel, ratioLabel;
    /// <summary>
    /// Starts at a value the positive factor in Refresh cannot take, so the first call places
    /// everything.
    /// </summary>
    float lastScale = -1;

    public BgmDebugPanel(BgmManager owner)
    {
        this.owner = owner;
        var world = owner.World;
        root = world.Create("BgmManagerDebugPanel");
        world.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        var clips = owner.AudioClipDict;
        if (clips.Count == 0)
        {
            Box(new RectF(10, 10, 200, 50));
            Label("Title", new RectF(10, 12, 200, 20), Title, TextAlign.Center);
            Label("Message", new RectF(10, 35, 80, 20), "Audio clips not found.");
        }
        else
        {
            int n = clips.Count;
            // The height grows by 25 points per track: with 4 tracks the rows start at 100 to 175,
            // the stop buttons at 200 and 225, and the box ends at 260, 15 points below the last
            // button.
            Box(new RectF(10, 10, 200, 25 * n + 150));
            Label("Title", new RectF(10, 12, 200, 20), Title, TextAlign.Center);
            targetLabel = Label("TargetVolume", new RectF(20, 30, 180, 20), "");
            fadeLabel = Label("TimeToFade", new RectF(20, 50, 180, 20), "");
            ratioLabel = Label("CrossFadeRatio", new RectF(20, 70, 180, 20), "");
            int y = 100;
            foreach (var (name, clip) in clips)
            {
                var trackName = name;
                ButtonAt("Play_" + name, new RectF(20, y, 40, 20), "Play", () => owner.Play(trackName));
                rows.Add((Label("Track_" + name, new RectF(70, y, 1000, 20), ""), clip));
                y += 25;
            }
            ButtonAt("Stop", new RectF(20, 100 + 25 * n, 180, 20), "Stop", owner.Stop);
            ButtonAt("StopImmediately", new RectF(20, 125 + 25 * n, 180, 20), "Stop Immediately", owner.StopImmediately);
        }
        Refresh();
    }

    public GameObject Root => root;

    /// <summary>Brings the values and the current-track marks up to date and shows the panel.</summary>
    public void Refresh()
    {
        if (root.IsDestroyed) return;
        root.SetActive(true);
        root.SetAsLastSibling();
        var p = owner.World.Platform;
        var (scale, _, _) = Design.Fit(p.ScreenWidth, p.ScreenHeight, Util.CanvasMatch());
        // Dividing by the canvas scale cancels it: at scale 0.5, k is 2, so a 40 by 20 button
        // becomes 80 by 40 design units and the font size 26.
        float k = scale > 0 ? 1f / scale : 1f;
        if (Math.Abs(k - lastScale) > 1e-4f)
        {
            lastScale = k;
            foreach (var (obj, pt) in placed)
            {
                obj.LocalRect = new RectF(pt.X * k, pt.Y * k, pt.Width * k, pt.Height * k);
                if (obj.GetComponent<Text>() is { } t) t.FontSize = 13 * k;
            }
        }
        // the texts are written again only when what they show has changed (the panel is refreshed every frame)
        var shown = (owner.TargetVolume, owner.TimeToFade, owner.CrossFadeRatio, owner.CurrentAudioSource?.Clip);
        // Any further value put on the panel must also join the tuple above, or its label would go
        // stale.
        if (written && shown == lastShown) return;
        written = true;
        lastShown = shown;
        var inv = CultureInfo.InvariantCulture;
        if (targetLabel is not null) targetLabel.Value = "Target Volume : " + owner.TargetVolume.ToString("0.00", inv);
        if (fadeLabel is not null) fadeLabel.Value = "Time to Fade : " + owner.TimeToFade.ToString("0.00", inv);
        if (ratioLabel is not null) ratioLabel.Value = "Crossfade Ratio : " + owner.CrossFadeRatio.ToString("0.00", inv);
        foreach (var (label, clip) in rows)
        {
            // The mark moves as soon as Play switches players, while the old track is still fading
            // out. Stop keeps the current player, but StopImmediately clears it, which leaves
            // every row at "_".
            bool current = owner.CurrentAudioSource is not null && owner.CurrentAudioSource.Clip == clip;
            label.Value = string.Format(inv, "[{0}] {1}", current ? "X" : "_", clip.Name);
        }
    }

    /// <summary>
    /// Forces the first write, since the default lastShown would equal settings that are all zero
    /// with no current player.
    /// </summary>
    bool written;
    (float, float, float, AudioClip?) lastShown;

    public void Hide()
    {
        if (!root.IsDestroyed) root.SetActive(false);
    }

    /// <summary>
    /// The root is created outside the manager's own object and survives scene loads, so the
    /// manager has to remove it here when it is destroyed itself.
    /// </summary>
    public void Destroy()
    {
        if (!root.IsDestroyed) root.Destroy();
    }

    GameObject Place(string name, RectF points, GameObject? parent = null)
    {
        var o = owner.World.Create(name, parent ?? root);
        placed.Add((o, points));
        return o;
    }

    void Box(RectF points)
    {
        var img = Place("Box", points).AddComponent<Image>();
        img.Color = new Color(0.1f, 0.1f, 0.12f, 0.82f);
        img.CornerRadius = 4;
        img.BorderColor = new Color(1f, 1f, 1f, 0.35f);
        img.BorderWidth = 1;
    }

    Text Label(string name, RectF points, string value, TextAlign align = TextAlign.Left)
    {
        var t = Place(name, points).AddComponent<Text>();
        t.Value = value;
        t.Color = Color.White;
        t.Align = align;
        t.VAlign = TextVAlign.Middle;
        return t;
    }

    void ButtonAt(string name, RectF points, string caption, Action action)
    {
        var o = Place(name, points);
        var img = o.AddComponent<Image>();
        img.Color = new Color(0.32f, 0.34f, 0.4f, 1f);
        img.CornerRadius = 3;
        var b = o.AddComponent<Button>();
        b.Click += action;
        var label = owner.World.Create("Label", o);
        // the caption fills its button; it is placed in the button's own space
        placed.Add((label, new RectF(0, 0, points.Width, points.Height)));
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.Color = Color.White;
        t.Align = TextAlign.Center;
        t.VAlign = TextVAlign.Middle;
    }
}
