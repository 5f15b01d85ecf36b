using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Above a story's picture card the band of screen holds the picture's ambience (its upper part enlarged, blurred and
/// dimmed); a change of picture dissolves one ambience into the next instead of darkening the band, and a pop over a
/// room has none (the room is behind it).
/// </summary>
[Collection(ClassStateCollection.Name)]
public class StoryAmbienceTests
{
    /// <summary>Plays a script to its end with a tap every half second, calling <paramref name="frame"/> after every frame.</summary>
    static void Play(Func<StoryData> script, Action<StoryView> frame)
    {
        using var t = new TestWorld();
        var view = Templates.Instantiate("Prefab/UIParts/StoryView", null)!.GetComponent<StoryView>()!;
        bool finished = false;
        Action<StoryData> done = _ => finished = true;
        StoryView.StoryFinish += done;
        try
        {
            view.LoadStory(script());
            for (int i = 0; i < 60 * 400 && !finished; i++)
            {
                t.Step();
                frame(view);
                if (i % 30 == 29) t.World.Input.TapNow(540, 1000);
            }
            Assert.True(finished, "the script was played to its end");
        }
        finally { StoryView.StoryFinish -= done; }
    }

    static bool CardShown(StoryView v) => v.thumnailView.ActiveInHierarchy && v.thumnailImg.Picture is not null;

    [Fact]
    public void In_a_story_the_card_has_its_picture_behind_it_and_a_change_of_picture_never_darkens_the_screen()
    {
        var pictures = new HashSet<string>();
        bool upBefore = false;
        Play(() => Util.GetStory(0), v =>
        {
            if (!CardShown(v)) { upBefore = false; return; }
            Assert.True(v.thumnailAmbient.ActiveInHierarchy);
            Assert.Equal("Scenario/Ambient/" + v.thumnailImg.Picture!["Scenario/".Length..], v.ambientImg.Picture);
            Assert.Equal(v.thumnailImg.Color.A, v.ambientImg.Color.A, 3);
            bool up = v.thumnailImg.Color.A > 0.999f;
            if (upBefore) Assert.True(up || (v.ambientBack.Picture is not null && v.ambientBack.Color.A > 0.999f), $"the band darkened coming to {v.thumnailImg.Picture}");
            if (up) Assert.Null(v.ambientBack.Picture);
            upBefore = up;
            pictures.Add(v.thumnailImg.Picture!);
        });
        Assert.True(pictures.Count >= 3, $"only {pictures.Count} pictures were shown");
    }

    [Fact]
    public void A_pop_shows_its_card_over_the_room_with_nothing_behind_it()
    {
        int shown = 0;
        Play(() => Util.GetPop(100), v =>
        {
            if (!CardShown(v)) return;
            shown++;
            Assert.False(v.thumnailAmbient.ActiveInHierarchy);
        });
        Assert.True(shown > 0, "pop 100's picture was shown");
    }

    /// <summary>Every picture a story shows on its card (the battle's aside) has an ambience, and each ambience draws its own picture.</summary>
    [Fact]
    public void Every_story_picture_has_an_ambience_of_its_own_picture()
    {
        using var t = new TestWorld();
        var ids = Directory.GetFiles(Path.Combine(RepoPaths.Assets, "Story"), "story_*.yaml")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["story_".Length..]))
            .Where(id => id is not (>= 551 and <= 562 or 569 or 570));
        var missing = new List<string>();
        int pictures = 0;
        foreach (var id in ids)
            foreach (var th in Util.GetStory(id).thums)
            {
                pictures++;
                var file = Path.Combine(RepoPaths.Assets, "Scenario", "Ambient", th.img_name + ".svg");
                if (!File.Exists(file)) missing.Add($"story {id}: {th.img_name} has no ambience");
                else if (!File.ReadAllText(file).Contains($"xlink:href=\"../{th.img_name}.svg\"")) missing.Add($"{file} does not draw {th.img_name}");
            }
        Assert.True(pictures > 20, $"only {pictures} story pictures found");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
