/*
 * Checks the stage title card, from its wording to its fade over stepped frames, and the share
 * links that carry the game's message to two services. A test that touches game state opens a
 * TestWorld first, sets StageNumber or Settings.Current next, and only then shows the card or
 * reads Share, since the results depend on those values. Query and FormDecode take a link apart
 * again, so decoded text can be compared as well as raw escapes. Button taps are observed by
 * putting a recorder in Platform.OpenUrl.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class StartCardAndShareTests
{
    [Theory]
    [InlineData(1, "Stage1\n-南棟 待合室-")]
    [InlineData(2, "Stage2\n-南棟 エレベーターホール-")]
    [InlineData(5, "Stage5\n-中央棟 特別個室-")]
    [InlineData(10, "Stage10\n-北棟 院長室-")]
    [InlineData(0, "")]
    [InlineData(11, "")]
    public void The_card_shows_the_title_on_two_lines(int stage, string shown)
    {
        using var t = new TestWorld();
        GameManager.StageNumber = stage;
        var card = Templates.Instantiate("Prefab/UIParts/StartView", null)!.GetComponent<StartView>()!;
        card.Show();
        // Stages 0 and 11 lie just outside the ten titled stages, and there the card's text is
        // empty rather than an error.
        Assert.Equal(shown, card.text.Value);
        // the title keeps its ordinary space inside the place name
        if (stage > 0 && stage <= 10) Assert.Equal(Util.GetStageTitle(stage).Replace('\u3000', '\n'), shown);
    }

    [Fact]
    public void Every_title_has_one_ideographic_gap_after_its_stage_word()
    {
        for (int s = 1; s <= 10; s++)
        {
            var title = Util.GetStageTitle(s);
            Assert.StartsWith($"Stage{s}\u3000-", title);
            Assert.EndsWith("-", title);
            // The card test derives its two lines by replacing every U+3000 with a line break, so
            // a second one in a title would make three lines. The ordinary space in "中央棟 廊下" does
            // not count.
            Assert.Equal(1, title.Count(c => c == '\u3000'));
        }
        Assert.Equal("Stage4\u3000-中央棟 廊下-", Util.GetStageTitle(4));
        Assert.Equal("", Util.GetStageTitle(-1));
    }

    [Fact]
    public void The_title_fades_in_stays_three_seconds_and_fades_out_in_six()
    {
        using var t = new TestWorld();
        GameManager.StageNumber = 3;
        var card = Templates.Instantiate("Prefab/UIParts/StartView", null)!.GetComponent<StartView>()!;
        card.Show();
        Assert.Equal(0f, card.Group.Alpha);
        var samples = new List<(float at, float alpha)>();
        // The 420 steps must reach 7 s, because At(7f) uses First, which throws when no sample is
        // late enough.
        for (int f = 1; f <= 7 * 60; f++)
        {
            t.Step();
            samples.Add((f * TestWorld.Frame, card.Group.Alpha));
        }
        // Takes the first frame at or after a moment. The small tolerance keeps float rounding in
        // f * Frame from skipping to the next frame.
        float At(float s) => samples.First(x => x.at >= s - 1e-4f).alpha;
        // Each fade lasts 1.5 s, so 0.75 s in gives 0.75 / 1.5 = 0.5, and 5.25 s is the same
        // halfway point of the fade that starts at 4.5 s. The moments 1.55, 4.45 and 6.05 sit 0.05
        // s off the corners, so one frame more or less does not matter.
        Assert.InRange(At(0.75f), 0.48f, 0.52f);
        Assert.Equal(1f, At(1.55f), 3);
        Assert.Equal(1f, At(3f), 3);
        Assert.Equal(1f, At(4.45f), 3);
        Assert.InRange(At(5.25f), 0.48f, 0.52f);
        Assert.Equal(0f, At(6.05f), 3);
        Assert.Equal(0f, At(7f), 3);
        // linear: it rises at an even pace and never goes beyond 1
        Assert.InRange(At(0.375f), 0.23f, 0.27f);
        Assert.All(samples, x => Assert.InRange(x.alpha, 0f, 1f));
        // Once faded out, the card leaves no routine running in the world.
        Assert.Equal(0, t.World.Routines.Count);
        card.GameObject.Destroy();
        Assert.True(card.text.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Splits a link into its parameters and leaves the values encoded:
    /// "page?text=a+b&amp;hashtags=c" gives text "a+b" and hashtags "c". Each part is cut at its
    /// first "=" only; a part without one, or a repeated name, throws and so fails the test.
    /// </summary>
    static Dictionary<string, string> Query(string url, string page)
    {
        Assert.StartsWith(page + "?", url);
        return url[(page.Length + 1)..].Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>
    /// Plus signs have to become spaces before unescaping. UnescapeDataString leaves "+" alone, and
    /// a real plus arrives as "%2B", which the reverse order would also turn into a space.
    /// </summary>
    static string FormDecode(string s) => Uri.UnescapeDataString(s.Replace("+", " "));

    [Fact]
    public void The_share_addresses_carry_the_encoded_text()
    {
        using var t = new TestWorld();
        // This address holds "?", "=", "&" and a space, which would split or break the text
        // parameter if they went out unescaped.
        Settings.Current.IosStoreUrl = "https://apps.apple.com/app?id=1&x=y z";
        Settings.Current.AndroidStoreUrl = "https://play.google.com/store/apps/details?id=velmora";
        string lines = "\niOS: https://apps.apple.com/app?id=1&x=y z \nAndroid: https://play.google.com/store/apps/details?id=velmora\n";
        const string message = "ミステリー脱出ゲーム「Velmora」\n密室から恋人を救い出せ！";

        var tw = Share.TwitterUrl()!;
        var q = Query(tw, Settings.Current.TwitterShareUrl);
        Assert.Equal(new[] { "text", "hashtags" }, q.Keys);
        Assert.Equal(message + lines, FormDecode(q["text"]));
        // Here spaces are form-encoded as "+", while the LINE link below must use "%20" and
        // contain no "+" at all.
        Assert.DoesNotContain("%20", tw);
        Assert.Contains("iOS%3A+https%3A%2F%2F", q["text"]);
        Assert.Contains("%3Fid%3D1%26x%3Dy+z", q["text"]);           // the store address's own ? & = are escaped
        Assert.StartsWith("Velmora%2C", q["hashtags"]);
        Assert.Equal("Velmora,脱出ゲーム,新作,無料,推理,謎解き,ミステリー", FormDecode(q["hashtags"]));

        var line = Share.LineUrl()!;
        var page = Settings.Current.LineShareUrl + "?";
        Assert.StartsWith(page, line);
        var encoded = line[page.Length..];
        // The whole text follows the "?" without a parameter name, so a bare "&" or "=" could only
        // be an unescaped character of the message.
        Assert.DoesNotContain("+", encoded);
        Assert.DoesNotContain("&", encoded);
        Assert.DoesNotContain("=", encoded);
        Assert.Contains("%EF%BC%81%20%0AiOS%3A%20", encoded);           // "！" + one space + the store lines
        // The LINE text has one space between message and store lines that the Twitter text lacks;
        // the two expectations differ only in that.
        Assert.Equal(message + " " + lines, Uri.UnescapeDataString(encoded));
        // nothing but printable ASCII goes to the browser
        Assert.All(tw + line, c => Assert.InRange(c, '!', '~'));
    }

    [Theory]
    [InlineData("https://apps.apple.com/app/id1", "", "\niOS: https://apps.apple.com/app/id1 \n")]
    [InlineData("", "https://play.google.com/store/apps/details?id=velmora", "\nAndroid: https://play.google.com/store/apps/details?id=velmora\n")]
    [InlineData("", "https://velmora.example/store", "")]      // no store configured: the message goes alone
    public void The_share_text_names_only_the_store_pages_that_are_configured(string ios, string android, string lines)
    {
        using var t = new TestWorld();
        Settings.Current.IosStoreUrl = ios;
        Settings.Current.AndroidStoreUrl = android;
        // The third case passes a non-empty Android address on another host and still expects no
        // line, so being non-empty is not enough to count as configured.
        Assert.Equal(lines, Share.StoreLines);
        Assert.Equal(Share.MESSAGE + lines, FormDecode(Query(Share.TwitterUrl()!, Settings.Current.TwitterShareUrl)["text"]));
    }

    [Fact]
    public void A_share_service_without_a_configured_page_has_its_buttons_dimmed()
    {
        using var t = new TestWorld();
        var opened = new List<string>();
        t.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        Settings.Current.LineShareUrl = "";
        Templates.Instantiate("Prefab/UIParts/ClearView", null);
        Templates.Instantiate("Prefab/UIParts/ShareView", null);
        t.Step();
        foreach (var view in new[] { "ClearView", "ShareView" })
        {
            // The dimmed button is really tapped, to show that it opens nothing. The Twitter tap
            // on the same view then proves that taps do arrive, which is why exactly two addresses
            // are expected at the end.
            t.Tap(view + "/Panel/LineBtn");
            Assert.False(t.World.FindPath(view + "/Panel/LineBtn")!.GetComponent<Button>()!.Interactable);
            t.Tap(view + "/Panel/TwitterBtn");
        }
        Assert.Null(Share.LineUrl());
        Assert.Equal(new[] { Share.TwitterUrl(), Share.TwitterUrl() }, opened);
    }

    [Fact]
    public void The_clear_screens_share_buttons_open_the_browser_and_other_values_open_nothing()
    {
        using var t = new TestWorld();
        var opened = new List<string>();
        t.World.Platform.OpenUrl = u => { opened.Add(u); return true; };
        var view = Templates.Instantiate("Prefab/UIParts/ClearView", null)!.GetComponent<ClearView>()!;
        t.Tap("ClearView/Panel/TwitterBtn");
        t.Tap("ClearView/Panel/LineBtn");
        // Called directly, since no button here sends these values. Neither opens an address, yet
        // each still plays the sound: two taps and two calls make the four records.
        view.OpenWeb(0);
        view.OpenWeb(3);
        Assert.Equal(new[] { Share.TwitterUrl(), Share.LineUrl() }, opened);
        Assert.Equal(4, SoundControl.Instance.Records[SEConst.tap].playingList.Count); // every press plays "tap"
        // sharing does not take the screen's one choice
        Assert.False(view.isLoading);
    }
}
