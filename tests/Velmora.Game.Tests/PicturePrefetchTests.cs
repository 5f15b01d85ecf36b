/*
 * Records what the game passes to PicturePrefetch and compares it with when the pictures appear.
 * Requests hooks the static Handler and stamps each picture with the frame and scene of its
 * request. One test checks that the title's pictures are requested while the splash is current;
 * the other plays the opening story and checks how far each request runs ahead of its picture.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>The game asks for pictures to be prepared before they first show: the title's during the splash, a script's next ones while a line types.</summary>
[Collection(ClassStateCollection.Name)]
public sealed class PicturePrefetchTests
{
    /// <summary>Records every prefetch request with the frame it came in.</summary>
    sealed class Requests : IDisposable
    {
        readonly World world;
        public readonly List<(long frame, string scene, string picture)> Seen = new();
        /// <summary>
        /// The recorder has to exist before the game acts, since earlier requests are not seen.
        /// Handler is static, so Dispose clears it for the next test.
        /// </summary>
        public Requests(World world)
        {
            this.world = world;
            PicturePrefetch.Handler = list => { foreach (var p in list) Seen.Add((world.FrameCount, world.Scenes.Current ?? "", p)); };
        }
        /// <summary>
        /// The cast to a nullable makes a picture without a request give null; a plain long would
        /// give 0, which reads as a very early frame.
        /// </summary>
        public long? First(string picture) => Seen.Where(s => s.picture == picture).Select(s => (long?)s.frame).FirstOrDefault();
        public void Dispose() => PicturePrefetch.Handler = null;
    }

    [Fact]
    public void The_titles_pictures_are_asked_for_while_the_splash_shows()
    {
        using var t = new TestWorld();
        using var requests = new Requests(t.World);
        t.Boot();
        t.Run(1);
        Assert.Equal(Util.SCENE_TITLE, t.Scene);
        var title = TemplatePictures.OfScene(Util.SCENE_TITLE, t.World.Resources).ToList();
        Assert.Contains("Title/bg", title);
        var early = requests.Seen.Where(s => s.scene == "SplashScene").Select(s => s.picture).ToHashSet();
        // Comparing the missing pictures with an empty array makes a failure list their names.
        Assert.Equal(new string[0], title.Where(p => !early.Contains(p)).ToArray());
    }

    [Fact]
    public void Each_picture_of_the_opening_story_after_the_first_is_asked_for_a_line_before_it_shows()
    {
        using var t = new TestWorld();
        using var requests = new Requests(t.World);
        var view = Templates.Instantiate("Prefab/UIParts/StoryView", null)!.GetComponent<StoryView>()!;
        view.LoadStory(Util.GetStory(1));
        var shown = new List<(long frame, string picture)>();
        string? last = null;
        // The story needs taps to go on, so one is sent every 60 frames; the 4000 frame limit ends
        // the loop if the story gets stuck.
        for (int i = 0; i < 4000 && view.m_currentLine < 40; i++)
        {
            t.Step();
            foreach (var img in new[] { view.thumnailImg, view.background })
            {
                if (img.Picture is { } p && img.GameObject.ActiveInHierarchy && p != last)
                {
                    shown.Add((t.World.FrameCount, p));
                    last = p;
                }
            }
            if (i % 60 == 0) t.World.Input.TapNow(540, 1000);
        }
        Assert.True(shown.Count >= 4, $"only {shown.Count} pictures shown");
        // The first picture has no line before it. For the others, one shown at frame 200 must
        // have been requested by frame 189.
        foreach (var (frame, picture) in shown.Skip(1))
        {
            var asked = requests.First(picture);
            Assert.True(asked is not null && asked < frame - 10, $"{picture} shown at frame {frame}, asked for at {asked?.ToString() ?? "no frame"}");
        }
    }
}
