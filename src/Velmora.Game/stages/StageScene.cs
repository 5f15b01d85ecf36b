using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Base of the ten stage controllers (<c>Stage01Scene</c> … <c>Stage10Scene</c>). On creation it loads the stage's
/// four room templates and hands them to the escape scene, then plays the stage's first pop once; while enabled it
/// answers the four rooms' events through the stage's answer table, written with the vocabulary below (give, use,
/// pop, goal, pop goal, call). A stage controller keeps no state of its own: progress lives in the store.
/// </summary>
public abstract class StageScene : Component
{
    public const int ZOOM_OPENED = 1000;
    public const int ZOOM_CLOSED = 999;

    /// <summary>Raised for every answer-table entry that runs: (stage, room, event id). Tests record which entries play.</summary>
    public static event Action<int, int, int>? Answered;

    readonly EventPairs events = new();
    readonly Dictionary<(int room, int id), Action> table = new();

    /// <summary>The stage's first pop (0 for none), played on entry until it has been watched.</summary>
    protected virtual int FirstPop => 0;

    /// <summary>Registers the four room handlers with <see cref="Listen"/>.</summary>
    protected abstract void Subscribe();

    /// <summary>Fills the answer table: <c>t[room, id] = effect</c>.</summary>
    protected abstract void Answers(AnswerTable t);

    /// <summary>The entries of the answer table, (room, event id).</summary>
    public IReadOnlyCollection<(int room, int id)> Entries => table.Keys;

    /// <summary>The entries of a stage controller's answer table, read without a world (nothing runs).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "a stage scene is a component type, which keeps its constructor")]
    public static IReadOnlyCollection<(int room, int id)> EntriesOf(Type stageController)
    {
        var scene = (StageScene)Activator.CreateInstance(stageController)!;
        var t = new Dictionary<(int, int), Action>();
        scene.Answers(new AnswerTable(t));
        return t.Keys;
    }

    protected void Listen(Action<int> handler, Action<Action<int>> add, Action<Action<int>> remove) => events.Listen(handler, add, remove);

    protected override void Awake()
    {
        Subscribe();
        Answers(new AnswerTable(table));
        var manager = GameObject.FindWithTag("Manager")?.GetComponent<EscapeManager>();
        if (manager is null) return;
        int stage = GameManager.StageNumber;
        var templates = new Template?[4];
        for (int m = 1; m <= 4; m++) templates[m - 1] = World.Resources.LoadTemplate(RoomTemplatePath(stage, m));
        // SetStages shows the starting room and calls Show for it: the scene must know this controller by then, and
        // its handlers must already listen, or the first room's Show goes unanswered.
        manager.master ??= GameObject;
        events.Attach();
        manager.SetStages(templates);
        if (FirstPop > 0 && !Util.isWatchedPop(FirstPop)) manager.LoadPop(FirstPop);
        Log.Debug("Awake");
    }

    protected override void OnEnable() => events.Attach();

    protected override void OnDisable() => events.Detach();

    /// <summary>"Prefab/ST01/Stage1_3" for stage 1 room 3, "Prefab/ST10/Stage10_1" for stage 10 room 1.</summary>
    public static string RoomTemplatePath(int stage, int room) => $"Prefab/ST{stage:00}/Stage{stage}_{room}";

    /// <summary>Answers one room event: the standard answers of 1000 and 999, then the table's entry, if any.</summary>
    protected void Answer(int room, int id)
    {
        var em = Escape;
        if (em is null) return;
        if (id == ZOOM_OPENED) em.ShowPopMode();
        else if (id == ZOOM_CLOSED) em.ShowDefaultMode();
        if (!table.TryGetValue((room, id), out var effect)) return;
        Answered?.Invoke(Stage, room, id);
        effect();
    }

    // ---- what the escape scene calls -----------------------------------------------------

    /// <summary>Called each time a room is shown (stages 1–5 and 9): the shown room's own <c>Show</c>.</summary>
    public virtual void Show(int pid)
    {
        if (pid is < 0 or > 3) return;
        ShownRoom<RoomController>()?.Show();
    }

    public void ShowClear() => Escape?.ShowClear();

    /// <summary>Stage 2 answers it with pops; the other stages do nothing.</summary>
    public virtual void GetItem(string id) { }

    // ---- the vocabulary of the answer tables ---------------------------------------------

    protected int Stage => GameManager.StageNumber;

    protected EscapeManager? Escape => GameObject.Parent?.GetComponent<EscapeManager>();

    protected ItemManager? Items => Escape?.GetitemManager();

    /// <summary>give X: the item bar's get pop-up for X.</summary>
    protected void Give(string item) => Items?.getItemPopup(item);

    /// <summary>Whether the item selected in the bar is X.</summary>
    protected bool Selected(string item) => Items?.selectedItem == item;

    /// <summary>use X → then, else otherwise.</summary>
    protected void Use(string item, Action then, Action? otherwise = null)
    {
        if (Selected(item)) then();
        else otherwise?.Invoke();
    }

    /// <summary>Takes the used item out of the bar.</summary>
    protected void Consume(string item) => Items?.DeleteItem(item);

    /// <summary>pop P.</summary>
    protected void Pop(int id) => Escape?.LoadPop(id);

    protected static void Se(string name) => SoundControl.Instance.playSE(name, false);

    /// <summary>goal: the clear the first time (saved, then the finish sequence), the question to move on afterwards.</summary>
    protected void Goal() => PopGoal(() => Escape?.ShowClear());

    /// <summary>pop goal: as goal, but the first time a pop plays whose end starts the finish sequence.</summary>
    protected void PopGoal(Action firstTime)
    {
        if (Util.isClearStage(Stage))
        {
            Escape?.Stage_GoNext();
            return;
        }
        Util.saveStageClear(Stage);
        firstTime();
    }

    /// <summary>call R.F: the controller of the room now shown.</summary>
    protected void Call<TRoom>(Action<TRoom> operation) where TRoom : RoomController
    {
        if (ShownRoom<TRoom>() is { } room) operation(room);
    }

    protected TRoom? ShownRoom<TRoom>() where TRoom : class => Escape?.GetStageObj()?.GetComponent<TRoom>();

    /// <summary>Answer-table builder: <c>t[room, id] = effect</c>.</summary>
    protected sealed class AnswerTable
    {
        readonly Dictionary<(int, int), Action> table;
        internal AnswerTable(Dictionary<(int, int), Action> table) { this.table = table; }

        public Action this[int room, int id]
        {
            set
            {
                if (!table.TryAdd((room, id), value)) throw new InvalidOperationException($"room {room} event {id} answered twice");
            }
        }
    }
}
