using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The one persistent game object. It survives every scene load and carries the numbers through which scenes hand
/// work to each other. It also polls the network and shows the blocking notice while the device is offline.
/// </summary>
public sealed partial class GameManager : SceneSingleton<GameManager>
{
    public const string TAG = "GameManager";

    static int stageNumber;
    static int storyId;
    static int stepNumber;
    static int questNumber;
    static int gameoverCount;

    /// <summary>Current stage, 1 to 10.</summary>
    public static int StageNumber { get => stageNumber; set => stageNumber = value; }

    /// <summary>The story script the story scene plays next.</summary>
    public static int StoryId { get => storyId; set => storyId = value; }

    public static int StepNumber { get => stepNumber; set => stepNumber = value; }
    public static int QuestNumber { get => questNumber; set => questNumber = value; }

    /// <summary>Game-over counter; set back to 0 whenever an interstitial is shown.</summary>
    public static int GameOverCount { get => gameoverCount; set => gameoverCount = value; }

    /// <summary>Interval of the network poll in seconds.</summary>
    [NotBound] public float span = 5f;

    /// <summary>Time accumulated since the last poll.</summary>
    [NotBound] public float currentTime;

    /// <summary>True while the no-network notice is shown.</summary>
    [NotBound] public bool isNetworkNG;

    /// <summary>Puts the five class-wide numbers back to their start values (a new process, or between tests).</summary>
    public static void ResetNumbers()
    {
        stageNumber = storyId = stepNumber = questNumber = gameoverCount = 0;
    }

    protected override void Awake()
    {
        // A second game object (the splash loaded again while the first one lives) gives way to the first.
        foreach (var other in World.FindAllWithTag(TAG))
        {
            if (other != GameObject && other.SurvivesSceneLoad)
            {
                GameObject.Destroy();
                return;
            }
        }
    }

    protected override void Start()
    {
        StartAdvertising();
        World.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Starts the advertising side on the first active frame (see the advertising part of this class).</summary>
    partial void StartAdvertising();

    protected override void Update(float deltaTime)
    {
        currentTime += deltaTime;
        if (currentTime > span)
        {
            CheckNetwork();
            currentTime = 0;
        }
    }

    void CheckNetwork()
    {
        bool reachable = Util.CheckNetworkState();
        if (!reachable && !isNetworkNG)
        {
            var checker = GameObject.FindWithTag(NetWorkChecker.TAG)?.GetComponent<NetWorkChecker>();
            if (checker is null) return;
            checker.Show();
            isNetworkNG = true;
        }
        else if (reachable && isNetworkNG)
        {
            var checker = GameObject.FindWithTag(NetWorkChecker.TAG)?.GetComponent<NetWorkChecker>();
            if (checker is null) return;
            checker.Hide();
            isNetworkNG = false;
        }
    }

    /// <summary>Whether an item can be picked up: the item bar of the scene holds fewer than twelve items.</summary>
    public static bool IsItemGetOK()
    {
        var bar = GameObject.FindWithTag(ItemManager.TAG)?.GetComponent<ItemManager>();
        return bar is not null && bar.GetHavingCount() < ItemManager.SLOTS;
    }

    /// <summary>Writes "PLAYLOG name:play_start_3" and the like for 1, 2 and 3; other values write nothing.</summary>
    public static void SendPlayLog(int L_ID)
    {
        string? name = L_ID switch
        {
            Util.PLAY_START => "play_start_",
            Util.PLAY_HINT => "play_hint_",
            Util.PLAY_CLEAR => "play_clear_",
            _ => null,
        };
        if (name is not null) Log.Debug("PLAYLOG name:" + name + stageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
