using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// A key reaches only what a tap could reach: each case puts a cover that catches taps over a button that lists the key,
/// presses the key the way a player would (through the frame's input), and checks that nothing behind the cover moved.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class KeyBlockingTests
{
    const string Touch = "Manager/canvasUI/storyView/TouchArea";

    static TestWorld At(string scene, Action? before = null)
    {
        var t = new TestWorld().Boot();
        t.Run(0.6f); // the title
        before?.Invoke();
        t.World.Scenes.Load(scene);
        t.Step(); // built at the end of this frame
        t.Step(); // started in the next
        return t;
    }

    static StoryView Player() => GameObject.FindWithTag("Manager")!.GetComponent<SceneController>() switch
    {
        StorySceneManager s => s.storyView.GetComponent<StoryView>()!,
        ButtleSceneManager b => b.storyView.GetComponent<StoryView>()!,
        var other => throw new InvalidOperationException("no story player in " + other),
    };

    static void Key(TestWorld t, string key)
    {
        t.World.Input.QueueKey(key);
        t.Step();
    }

    /// <summary>Taps the story player's touch area until <paramref name="done"/> holds.</summary>
    static void TapUntil(TestWorld t, Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            t.Tap(Touch);
            t.Run(0.05f);
        }
        Assert.True(done(), "never got there by tapping");
    }

    /// <summary>A pop sequence played in the story scene's own player, tapped up to the action of <paramref name="line"/>.</summary>
    static TestWorld PopAtAction(int pop, int line)
    {
        var t = At(Util.SCENE_STORY, () => { GameManager.StoryId = 1; Util.saveWatchedStory(1); });
        var view = Player();
        view.LoadStory(Util.GetPop(pop));
        TapUntil(t, () => view.m_currentAc == line);
        return t;
    }

    public static TheoryData<string> Cases => new()
    {
        "story closing fade", "battle start fade", "black fade", "white flash",
        "no-network notice", "stage chosen", "new-game question",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_does_nothing_that_a_tap_at_the_same_moment_could_not(string name)
    {
        switch (name)
        {
            case "story closing fade":
            {
                using var t = At(Util.SCENE_STORY, () => GameManager.StoryId = 0);
                var view = Player();
                t.Run(3.2f);                                // past the opening fade's own steps
                TapUntil(t, () => view.isLoading);         // the end tap: the closing fade runs under a cover that catches taps
                t.Run(0.2f);
                Assert.Equal(0, view.m_currentLine);
                Assert.Null(t.Tap(Touch)?.GetComponent<Button>());
                Assert.Equal(0, view.m_currentLine);
                Key(t, "Enter");
                Key(t, "Space");
                Assert.Equal(0, view.m_currentLine);        // line 0 did not start again
                Assert.Equal(0, view.m_currentThum);        // nor did its picture
                t.Run(0.5f);
                Assert.Equal(1, GameManager.StoryId);       // and the story went on to the next one
                break;
            }
            case "battle start fade":
            {
                using var t = At(Util.SCENE_BUTTLE, () => GameManager.StageNumber = 10);
                var view = Player();
                t.Run(0.5f);                                // the fade of the opening script catches taps for 1.5 s
                Key(t, "Enter");
                Assert.Equal(0, view.m_currentLine);
                t.Run(1.0f);
                Assert.Equal(0, view.m_currentLine);
                t.Run(0.2f);
                Assert.Equal(1, view.m_currentLine);        // the fade itself shows line 0
                break;
            }
            case "black fade":
            case "white flash":
            {
                bool flash = name == "white flash";
                using var t = flash ? PopAtAction(71, 2) : PopAtAction(1, 2);
                var view = Player();
                Assert.Equal(2, view.m_currentLine);
                t.Run(0.3f);                                // into the fade's first half
                Key(t, "Enter");
                Assert.Equal(2, view.m_currentLine);
                t.Run(0.4f);                                // its own tap at the peak shows the line
                Assert.Equal(3, view.m_currentLine);
                var typewriter = view.GameObject.GetComponent<TextController>()!;
                Assert.False(typewriter.IsCompleteDisplayText);
                Key(t, "Enter");                            // still covered until it has cleared: the line keeps typing
                Assert.False(typewriter.IsCompleteDisplayText);
                Assert.Equal(3, view.m_currentLine);
                break;
            }
            case "no-network notice":
            {
                using var t = new TestWorld().Boot();
                t.Run(0.6f);
                t.Network = false;
                t.Run(5.2f);
                Assert.Equal(Util.SCENE_TITLE, t.Scene);
                Key(t, "Enter");
                t.Run(0.5f);
                Assert.Equal(Util.SCENE_TITLE, t.Scene);
                Assert.False(Util.isWatchedStory(0));
                break;
            }
            case "stage chosen":
            {
                using var t = At(Util.SCENE_STAGE_SELECT, () => Util.saveStageClear(1));
                var title = false;
                t.World.Scenes.Loaded += s => title |= s == Util.SCENE_TITLE;
                t.Tap("StageSelect/canvasUI/btns/Stage02");
                Key(t, "Escape");
                t.Tap("StageSelect/canvasUI/btns/Stage01");
                t.World.FindObjectOfType<StageSelectManager>()!.SelectBack(); // even called straight, it is too late
                t.Run(0.5f);
                Assert.False(title);
                Assert.Equal(Util.SCENE_STORY, t.Scene);
                Assert.Equal((Util.STORY_ST01_START01 + 1, 2), (GameManager.StoryId, GameManager.StageNumber));
                break;
            }
            case "new-game question":
            {
                using var t = At(Util.SCENE_TITLE, () => Util.saveWatchedStory(0));
                t.Tap("Title/canvasUI/first");
                var question = GameObject.FindWithTag(CheckDialog.TAG)!.GetComponent<CheckDialog>()!;
                Assert.True(question.IsShowing);
                Key(t, "Space");                            // "continue" lists Space, but the question covers it
                Assert.False(question.IsShowing);           // (the question takes Space as its no)
                t.Run(0.5f);
                Assert.Equal(Util.SCENE_TITLE, t.Scene);
                Assert.True(Util.isWatchedStory(0));
                break;
            }
            default:
                throw new ArgumentException(name);
        }
    }
}
