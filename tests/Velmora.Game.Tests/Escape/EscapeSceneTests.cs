using Velmora.Engine;

namespace Velmora.Game.Tests;

[Collection(ClassStateCollection.Name)]
public class EscapeSceneTests
{
    /// <summary>A world in the escape scene of one stage, past the opening fade.</summary>
    sealed class Escape : IDisposable
    {
        public readonly TestWorld T;
        public readonly List<int> Pops = new();

        public Escape(int stage, Action? seed = null, bool skipFade = true)
        {
            T = new TestWorld().Boot();
            T.Run(0.6f);
            seed?.Invoke();
            GameManager.StageNumber = stage;
            T.World.Scenes.Load(Util.SCENE_ESCAPE);
            T.Step();
            T.Step();
            StoryView.StoryFinish += sd => Pops.Add(sd.id);
            if (skipFade) T.Run(1.6f);
        }

        public EscapeManager M => GameObject.FindWithTag("Manager")!.GetComponent<EscapeManager>()!;
        public StoryView Pop => M.popView.GetComponent<StoryView>()!;
        public string Room => M.GetStageObj()?.Tag ?? "none";

        /// <summary>Taps through the pop being played until it reports its end.</summary>
        public int FinishPop()
        {
            int before = Pops.Count;
            for (int i = 0; i < 3000 && Pops.Count == before; i++)
            {
                Pop.Tap();
                T.Run(0.05f);
            }
            Assert.True(Pops.Count > before, "the pop did not finish");
            return Pops[^1];
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Stage_one_starts_in_room_two_with_its_title_music_and_first_pop()
    {
        using var e = new Escape(1);
        Assert.Equal("EscapeScene", e.T.Scene);
        Assert.Equal("Stage1_2", e.Room);
        Assert.Equal("Stage1　-南棟 待合室-", e.M.stage_title.Value);
        Assert.Equal(100, e.Pop.storyData?.id);
        Assert.Equal(100, e.FinishPop());
        Assert.True(Util.isWatchedPop(100));
        Assert.True(e.M.tutorial[0].ActiveSelf);
        Assert.DoesNotContain(e.T.Capture.Lines, l => l.Contains("no node") || l.Contains("has no file") || l.Contains("names no operation"));
    }

    const string Rooms = "Manager/canvasGame/StageBase/";
    const string Hud = "Manager/canvasUI/PlayMode/";
    const string ItemBox = "Manager/canvasUI/itemManager/";

    [Fact]
    public void Stage_one_is_cleared_by_a_players_taps()
    {
        using var e = new Escape(1);
        e.FinishPop();
        e.T.Tap("Manager/canvasUI/tutorial/Tutorial1/Panel/OkButton");
        void Tap(string path)
        {
            var hit = e.T.Tap(path);
            Assert.True(hit is not null && hit.Path.EndsWith(path.Split('/')[^1]), $"{path} was not reached (hit {hit?.Path})");
            e.T.Run(0.1f);
        }
        void Confirm() => Tap(ItemBox + "itemPopPanel/Panel/OkButton");
        // room 1: the matches
        Tap(Hud + "MoveParts/MoveParts_Left");
        Assert.Equal("Stage1_1", e.Room);
        Tap(Rooms + "Stage1_1/match");
        Confirm();
        Assert.True(Util.isGetItem("item_03"));
        Assert.True(e.M.tutorial[1].ActiveSelf);
        Tap("Manager/canvasUI/tutorial/Tutorial2/Panel/OkButton");
        // room 2: the match on the sheet
        Tap(Hud + "MoveParts/MoveParts_Right");
        Tap(Rooms + "Stage1_2/Sheet");
        Tap(ItemBox + "itemBgList/bg00");
        Tap(Rooms + "Stage1_2/zoomView/zoomView_bg01/BlankSheet");
        Assert.True(Util.IsKeyOne("ST01_02_USE_MATCH"));
        Assert.Equal(101, e.FinishPop());
        Tap(Rooms + "Stage1_2/zoomView/Back");
        // room 3: the suggestion box 0317
        Tap(Hud + "MoveParts/MoveParts_Right");
        Assert.Equal("Stage1_3", e.Room);
        Tap(Rooms + "Stage1_3/SuggestionBox");
        foreach (var (dial, n) in new[] { (1, 3), (2, 1), (3, 7) })
            for (int k = 0; k < n; k++) Tap(Rooms + $"Stage1_3/zoomView/zoomView_bg01/Up{dial}");
        Assert.True(Util.IsKeyOne("ST01_03_UNLOCK"));
        Assert.Equal(102, e.FinishPop());
        e.T.Run(2.1f);
        Tap(Rooms + "Stage1_3/paper");
        Confirm();
        Assert.True(Util.isGetItem("item_05"));
        // back to room 2: the padlock OPEN
        Tap(Hud + "MoveParts/MoveParts_Left");
        Tap(Rooms + "Stage1_2/Padlock");
        foreach (var (dial, n) in new[] { (0, 14), (1, 15), (2, 4), (3, 13) })
            for (int k = 0; k < n; k++) Tap(Rooms + $"Stage1_2/zoomView/zoomView_bg03/Up{dial}");
        Assert.True(Util.IsKeyOne("ST01_02_UNLOCK"));
        e.T.Run(2.1f);
        Assert.False(e.M.GetStageObj()!.Find("zoomView")!.ActiveSelf);
        Tap(Rooms + "Stage1_2/door_open");
        Assert.True(Util.isClearStage(1));
        e.T.Run(5.2f);
        Assert.True(e.M.GetUIParts("Clear")?.ActiveInHierarchy);
    }
}
