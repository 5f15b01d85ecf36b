using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public sealed class SaveNoticeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-notice-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static GameObject Notice() => GameObject.FindWithTag(SaveNotice.TAG)!.GetComponent<SaveNotice>()!.NoticeObject;

    [Fact]
    public void When_progress_cannot_be_saved_a_notice_says_so_once_without_blocking_a_tap()
    {
        // the data folder is under a plain file: every save fails
        var file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "");
        using var t = new TestWorld(Path.Combine(file, "D")).Boot();
        t.Run(1f);
        Assert.False(Notice().ActiveSelf); // nothing written yet, nothing to say

        Util.saveWatchedStory(0);
        t.Run(0.1f);
        Assert.True(Notice().ActiveInHierarchy);
        Assert.Equal("進行状況を保存できません", Notice().Find("Message")!.GetComponent<Text>()!.Value);
        Assert.Single(t.Capture.Lines, l => l.StartsWith("progress could not be saved", StringComparison.Ordinal));

        // taps go to what lies beneath
        var r = Notice().WorldRect;
        var hit = UiTree.HitTest(t.World, r.CenterX, r.CenterY);
        Assert.True(hit is null || !hit.Value.Object.Path.Contains("SaveNotice", StringComparison.Ordinal));

        // it goes away by itself, and a later failure does not bring it back
        t.Run(SaveNotice.SHOW_SECONDS);
        Assert.False(Notice().ActiveSelf);
        Util.saveWatchedStory(1);
        t.Run(1f);
        Assert.False(Notice().ActiveSelf);
        Assert.True(t.Prefs.Dirty); // still trying
    }

    [Fact]
    public void A_run_whose_saves_succeed_never_shows_it()
    {
        using var t = new TestWorld(dir).Boot();
        Util.saveWatchedStory(0);
        t.Run(2f);
        Assert.False(Notice().ActiveSelf);
        Assert.True(File.Exists(Path.Combine(dir, "progress.json")));
    }
}
