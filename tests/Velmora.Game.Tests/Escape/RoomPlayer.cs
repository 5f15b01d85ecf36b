using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// A player in the escape scene of one stage, for the stage 4–6 tests: taps controls by their path inside the room
/// being shown (failing when the tap lands elsewhere), reads pops to their end, confirms found items, selects held
/// ones, and turns between the rooms. It records the pops that ended and the answer-table entries that ran.
/// </summary>
sealed class RoomPlayer : IDisposable
{
    public const string Rooms = "Manager/canvasGame/StageBase/";
    public const string Hud = "Manager/canvasUI/PlayMode/MoveParts/";
    public const string ItemBox = "Manager/canvasUI/itemManager/";

    public readonly TestWorld T;
    public readonly List<int> Pops = new();
    public readonly HashSet<(int stage, int room, int id)> Answered = new();

    /// <summary>Boots a world, lets <paramref name="seed"/> write the store, enters the stage and reads its first pop.</summary>
    public RoomPlayer(int stage, Action? seed = null, IReadOnlyDictionary<string, int>? store = null)
    {
        T = new TestWorld().Boot();
        T.Run(0.6f);
        if (store is not null) foreach (var (k, v) in store) T.Prefs.SetInt(k, v);
        seed?.Invoke();
        Enter(stage);
    }

    /// <summary>Loads the escape scene of a stage (as moving on or retrying does) and reads its first pops if they play.</summary>
    public void Enter(int stage)
    {
        GameManager.StageNumber = stage;
        T.World.Scenes.Load(Util.SCENE_ESCAPE);
        T.Step();
        T.Step();
        StoryView.StoryFinish -= OnPop;
        StoryView.StoryFinish += OnPop;
        StageScene.Answered -= OnAnswer;
        StageScene.Answered += OnAnswer;
        T.Run(1.6f);
        for (int k = 0; k < 4 && PopShowing; k++) FinishPop();   // the first pop and any pop its end plays at once
    }

    void OnPop(StoryData sd) => Pops.Add(sd.id);
    void OnAnswer(int s, int r, int id) => Answered.Add((s, r, id));

    public EscapeManager M => GameObject.FindWithTag("Manager")!.GetComponent<EscapeManager>()!;
    public StoryView Pop => M.popView.GetComponent<StoryView>()!;
    public ItemManager Items => M.GetitemManager();
    public bool PopShowing => M.popView.ActiveInHierarchy;

    /// <summary>The tag of the room being shown ("Stage4_3").</summary>
    public string Room => M.GetStageObj()?.Tag ?? "none";
    public GameObject RoomObject => M.GetStageObj()!;
    public TRoom Controller<TRoom>() where TRoom : Component => RoomObject.GetComponent<TRoom>()!;

    /// <summary>Taps the object at a full path and lets 0.1 s pass; fails when the tap reaches something else.</summary>
    public void TapPath(string path)
    {
        var target = T.World.FindPath(path) ?? throw new InvalidOperationException($"no object {path}");
        var hit = T.Tap(path);
        Assert.True(hit is not null && (hit == target || hit.IsDescendantOf(target)), $"{path} was not reached (hit {hit?.Path ?? "nothing"})");
        T.Run(0.1f);
    }

    /// <summary>Taps a node of the room being shown by its path inside the room ("zoomView/back").</summary>
    public void Tap(string path) => TapPath(Rooms + Room + "/" + path);

    /// <summary>Whether a node of the room being shown is active in the hierarchy.</summary>
    public bool Shows(string path) => RoomObject.Find(path)?.ActiveInHierarchy == true;

    public void Right() => TapPath(Hud + "MoveParts_Right");
    public void Left() => TapPath(Hud + "MoveParts_Left");

    /// <summary>Turns right until room <paramref name="room"/> (1–4) shows.</summary>
    public void GoTo(int room)
    {
        for (int k = 0; k < 4 && M.position_id != room - 1; k++) Right();
        Assert.Equal(room - 1, M.position_id);
    }

    /// <summary>Closes a found item's pop-up with its OK button; the item must be the one announced.</summary>
    public void Confirm(string item)
    {
        Assert.Equal(item, Items.tappedItem);
        TapPath(ItemBox + "itemPopPanel/Panel/OkButton");
        Assert.True(Util.isGetItem(item));
    }

    /// <summary>Selects a held item by tapping its slot in the item bar.</summary>
    public void Select(string item)
    {
        int slot = Items.getItems.IndexOf(item);
        Assert.True(slot >= 0, $"{item} is not in the item bar ({string.Join(", ", Items.getItems)})");
        TapPath(ItemBox + $"itemBgList/bg{slot:00}");
    }

    /// <summary>Taps through the pop being played until it ends; returns its id.</summary>
    public int FinishPop()
    {
        Assert.True(PopShowing, "no pop is playing");
        int before = Pops.Count;
        for (int i = 0; i < 3000 && Pops.Count == before; i++)
        {
            Pop.Tap();
            T.Run(0.05f);
        }
        Assert.True(Pops.Count > before, "the pop did not finish");
        T.Run(0.1f);
        return Pops[^1];
    }

    /// <summary>The store as it stands, to enter a fresh world with.</summary>
    public Dictionary<string, int> Store() => new(T.Prefs.Values);

    public void Dispose() => T.Dispose();
}
