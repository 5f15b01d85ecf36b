using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// A player in the escape scene of one stage: taps controls by their path (failing when the tap lands elsewhere),
/// reads pops through to their end, confirms found items and selects held ones in the item bar. It records the pops
/// that ended and the answer-table entries that ran.
/// </summary>
sealed class StagePlayer : IDisposable
{
    public const string Rooms = "Manager/canvasGame/StageBase/";
    public const string Hud = "Manager/canvasUI/PlayMode/";
    public const string ItemBox = "Manager/canvasUI/itemManager/";
    public const string PopTouch = "Manager/canvasUI/popView/TouchArea";

    public readonly TestWorld T;
    public readonly List<int> Pops = new();
    public readonly HashSet<(int stage, int room, int id)> Answered = new();

    /// <summary>Boots a world, lets <paramref name="seed"/> write the store, and enters stage <paramref name="stage"/>.</summary>
    public StagePlayer(int stage, Action? seed = null, bool finishFirstPop = true, string? dataDir = null)
    {
        T = new TestWorld(dataDir).Boot();
        T.Run(0.6f);
        seed?.Invoke();
        StoryView.StoryFinish += sd => Pops.Add(sd.id);
        StageScene.Answered += (s, r, id) => Answered.Add((s, r, id));
        GameManager.StageNumber = stage;
        T.World.Scenes.Load(Util.SCENE_ESCAPE);
        T.Step();
        T.Step();
        T.Run(1.6f);
        if (finishFirstPop && Pop.storyData is not null && Pop.GameObject.ActiveInHierarchy) FinishPop();
    }

    public EscapeManager M => GameObject.FindWithTag("Manager")!.GetComponent<EscapeManager>()!;
    public StoryView Pop => M.popView.GetComponent<StoryView>()!;
    public ItemManager Items => M.GetitemManager();

    /// <summary>The tag of the room being shown ("Stage2_3").</summary>
    public string Room => M.GetStageObj()?.Tag ?? "none";

    public GameObject RoomObject => M.GetStageObj()!;

    /// <summary>Taps the object at a path and lets 0.1 s pass; fails when the tap reaches something else.</summary>
    public void Tap(string path)
    {
        var target = T.World.FindPath(path) ?? throw new InvalidOperationException($"no object {path}");
        var hit = T.Tap(path);
        Assert.True(hit is not null && IsSelfOrInside(hit, target), $"{path} was not reached (hit {hit?.Path ?? "nothing"})");
        T.Run(0.1f);
    }

    static bool IsSelfOrInside(GameObject hit, GameObject target)
    {
        for (var o = hit; o is not null; o = o.Parent) if (o == target) return true;
        return false;
    }

    /// <summary>Taps a node of the room being shown, by its path inside the room ("zoomView/Back").</summary>
    public void TapRoom(string path) => Tap(Rooms + Room + "/" + path);

    /// <summary>Whether a node of the room being shown is active in the hierarchy.</summary>
    public bool Shows(string path) => RoomObject.Find(path)?.ActiveInHierarchy == true;

    public void Right() => Tap(Hud + "MoveParts/MoveParts_Right");

    public void Left() => Tap(Hud + "MoveParts/MoveParts_Left");

    /// <summary>Turns right until room <paramref name="room"/> (1–4) shows.</summary>
    public void GoTo(int room)
    {
        for (int k = 0; k < 4 && M.position_id != room - 1; k++) Right();
        Assert.Equal(room - 1, M.position_id);
    }

    /// <summary>Closes a found item's pop-up with its OK button.</summary>
    public void Confirm() => Tap(ItemBox + "itemPopPanel/Panel/OkButton");

    /// <summary>Selects a held item by tapping its slot in the item bar.</summary>
    public void Select(string item)
    {
        int slot = Items.getItems.IndexOf(item);
        Assert.True(slot >= 0, $"{item} is not in the item bar ({string.Join(", ", Items.getItems)})");
        Tap(ItemBox + $"itemBgList/bg{slot:00}");
        Assert.Equal(item, Items.selectedItem);
    }

    /// <summary>Taps through the pop being played until it ends; returns its id.</summary>
    public int FinishPop()
    {
        int before = Pops.Count;
        for (int i = 0; i < 3000 && Pops.Count == before; i++)
        {
            T.Tap(PopTouch);
            T.Run(0.05f);
        }
        Assert.True(Pops.Count > before, "the pop did not finish");
        T.Run(0.1f);
        return Pops[^1];
    }

    public bool PopShowing => M.popView.ActiveInHierarchy;

    public void Dispose() => T.Dispose();
}
