/*
 * Runs the story and pop scripts of the assets' Story folder through a real StoryView on the
 * manual clock. Scripts turns the file names into test cases, and the test loads one script, then
 * lets time pass and taps until the static StoryFinish event fires. It then checks that the event
 * fired once, that as many lines were seen as the script has, and that the log reports nothing as
 * not found.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>Every script of the game plays in the real story player to its end, with every picture it names.</summary>
[Collection(ClassStateCollection.Name)]
public class StoryPlaythroughTests
{
    public static TheoryData<bool, int> Scripts()
    {
        var data = new TheoryData<bool, int>();
        foreach (var f in Directory.GetFiles(Path.Combine(RepoPaths.Assets, "Story"), "*.yaml").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            // story_551 gives (true, 551); a name without that prefix counts as a pop, and a tail
            // that is no number throws.
            data.Add(name.StartsWith("story_"), int.Parse(name[(name.IndexOf('_') + 1)..]));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_plays_to_its_end_showing_every_line_and_picture(bool story, int id)
    {
        using var t = new TestWorld();
        var view = Templates.Instantiate("Prefab/UIParts/StoryView", null)!.GetComponent<StoryView>()!;
        int finished = 0;
        var seen = new HashSet<int>();
        void OnFinish(StoryData _) => finished++;
        StoryView.StoryFinish += OnFinish;
        try
        {
            var sd = story ? Util.GetStory(id) : Util.GetPop(id);
            Assert.NotEmpty(sd.txts);
            view.LoadStory(sd);
            for (int i = 0; i < 2000 && finished == 0; i++)
            {
                t.Run(0.25f);
                // m_currentLine is already one past the line on screen, and the set counts a line
                // once however many rounds it stays.
                if (view.TextBox_text.Value.Length > 0) seen.Add(view.m_currentLine - 1);
                t.World.Input.TapNow(540, 1000);
            }
            t.Run(1f);
            Assert.Equal(1, finished);
            Assert.Equal(sd.txts.Count, seen.Count);
            var missing = t.Capture.Lines.Where(l => l.Contains("見つかりません") || l.Contains("not found")).ToList();
            Assert.True(missing.Count == 0, string.Join("\n", missing));
        }
        finally
        {
            StoryView.StoryFinish -= OnFinish;
        }
    }
}
