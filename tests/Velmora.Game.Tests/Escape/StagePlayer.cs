using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// A player in the escape scene of one stage: taps controls by their path (failing when the tap lands elsewhere),
/// reads pops through to their end, confirms found items and selects held ones in the item bar, turns between the
/// rooms, and leaves and enters the stage again. It records the pops that ended and the answer-table entries that ran.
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

    /// <summary>
    /// Boots a world (on <paramref name="dataDir"/> when given), writes <paramref name="store"/> into it, lets
    /// <paramref name="seed"/> write the store, and enters stage <paramref name="stage"/> (see <see cref="Enter"/>).
    /// </summary>
    public StagePlayer(int stage, Action? seed = null, bool finishFirstPop = true, string? dataDir = null,
        IReadOnlyDictionary<string, int>? store = null)
    {
        T = new TestWorld(dataDir).Boot();
        T.Run(0.6f);
        if (store is not null) foreach (var (k, v) in store) T.Prefs.SetInt(k, v);
        seed?.Invoke();
        StoryView.StoryFinish += sd => Pops.Add(sd.id);
        StageScene.Answered += (s, r, id) => Answered.Add((s, r, id));
        Enter(stage, finishFirstPop);
    }

    /// <summary>
    /// Loads the escape scene of a stage (as moving on or retrying does); unless told not to, reads its first pop and
    /// any pop that pop's end plays at once.
    /// </summary>
    public void Enter(int stage, bool finishFirstPop = true)
    {
        GameManager.StageNumber = stage;
        T.World.Scenes.Load(Util.SCENE_ESCAPE);
        T.Step();
        T.Step();
        T.Run(1.6f);
        if (!finishFirstPop) return;
        for (int k = 0; k < 4 && PopShowing && Pop.storyData is not null; k++) FinishPop();
    }

    public EscapeManager M => GameObject.FindWithTag("Manager")!.GetComponent<EscapeManager>()!;
    public StoryView Pop => M.popView.GetComponent<StoryView>()!;
    public ItemManager Items => M.GetitemManager();
    public bool PopShowing => M.popView.ActiveInHierarchy;

    /// <summary>The tag of the room being shown ("Stage2_3").</summary>
    public string Room => M.GetStageObj()?.Tag ?? "none";

    public GameObject RoomObject => M.GetStageObj()!;

    /// <summary>The controller of the room being shown.</summary>
    public TRoom Controller<TRoom>() where TRoom : Component => RoomObject.GetComponent<TRoom>()!;

    /// <summary>Taps the object at a full path and lets 0.1 s pass; fails when the tap reaches something else.</summary>
    public void Tap(string path)
    {
        var target = T.World.FindPath(path) ?? throw new InvalidOperationException($"no object {path}");
        var hit = T.Tap(path);
        Assert.True(hit is not null && hit.IsDescendantOf(target), $"{path} was not reached (hit {hit?.Path ?? "nothing"})");
        T.Run(0.1f);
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

    /// <summary>
    /// Closes a found item's pop-up with its OK button. Given an item, it must be the one announced, and it is found
    /// once the pop-up is closed.
    /// </summary>
    public void Confirm(string? item = null)
    {
        if (item is not null) Assert.Equal(item, Items.tappedItem);
        Tap(ItemBox + "itemPopPanel/Panel/OkButton");
        if (item is not null) Assert.True(Util.isGetItem(item));
    }

    /// <summary>Selects a held item by tapping its slot in the item bar.</summary>
    public void Select(string item)
    {
        Tap(Slot(item));
        Assert.Equal(item, Items.selectedItem);
    }

    /// <summary>Selects a held item, then taps the slot of another to put the two together; the caller checks what came of it.</summary>
    public void Combine(string held, string other)
    {
        Select(held);
        Tap(Slot(other));
    }

    /// <summary>The path of the item-bar slot that holds an item.</summary>
    public string Slot(string item)
    {
        int slot = Items.getItems.IndexOf(item);
        Assert.True(slot >= 0, $"{item} is not in the item bar ({string.Join(", ", Items.getItems)})");
        return ItemBox + $"itemBgList/bg{slot:00}";
    }

    /// <summary>Taps through the pop being played until it ends; returns its id.</summary>
    public int FinishPop()
    {
        Assert.True(PopShowing, "no pop is playing");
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

    /// <summary>The store as it stands, to enter a fresh world with.</summary>
    public Dictionary<string, int> Store() => new(T.Prefs.Values);

    public void Dispose() => T.Dispose();
}
