using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Bench;

/// <summary>
/// The game's heavy screens, reached as a player reaches them on the manual clock of 1/60 s, in a world like the
/// game's (no window, no sound device).
/// </summary>
static class Screens
{
    public const float Dt = 1f / 60;

    /// <summary>The title; the stage select (continue, its music); the opening story typing; the item list with every item held; a room of stage 2.</summary>
    public static readonly string[] Names = { "Title", "StageSelect", "Story", "ItemList", "Room" };

    public static World Boot(string? dataDir, bool development)
    {
        Log.EchoToStderr = false;
        GameBoot.ResetClassState();
        var prefs = new PreferenceStore(dataDir is null ? null : Path.Combine(dataDir, "progress.json"));
        var platform = new Platform { Code = development ? Platform.DevelopmentCode : Platform.DesktopCode, NetworkReachable = () => true };
        var world = new World(new ResourceStore(BenchAssets.Root), prefs, platform);
        GameBoot.Configure(world, new Settings());
        GameBoot.Start(world);
        return world;
    }

    /// <summary>Lets game time pass as `--headless` does: the tick, then the players moved on.</summary>
    public static void Pass(World w, double seconds)
    {
        double carry = 0;
        for (int i = 0; i < (int)Math.Round(seconds / Dt); i++)
        {
            w.Tick(Dt);
            w.Mixer.Discard(Dt, ref carry);
        }
    }

    public static void Tap(World w, string path)
    {
        var o = w.FindPath(path) ?? throw new InvalidOperationException($"no {path} in {w.Scenes.Current}");
        var rect = o.WorldRect;
        w.Input.QueueTap(rect.CenterX, rect.CenterY);
    }

    public static World Reach(string screen, string? dataDir = null)
    {
        switch (screen)
        {
            case "Title":
            {
                var w = Boot(dataDir, development: false);
                Pass(w, 3);
                return w;
            }
            case "StageSelect":
            {
                // the development store has stages 1 to 8 cleared: continue leads to the stage select
                var w = Boot(dataDir, development: true);
                Pass(w, 3);
                Tap(w, "Title/canvasUI/second");
                Pass(w, 3);
                return w;
            }
            case "Story":
            {
                var w = Boot(dataDir, development: false);
                Pass(w, 3);
                Tap(w, "Title/canvasUI/first");
                Pass(w, 2.5);
                return w;
            }
            case "ItemList":
            {
                var w = Boot(dataDir, development: false);
                Pass(w, 3);
                foreach (var id in Const.CatalogueIds)
                {
                    Util.saveGetItem(id);
                    Util.saveHavingItem(id);
                }
                var view = Templates.Instantiate("Prefab/UIParts/ItemView", null, w)!.GetComponent<ItemView>()!;
                view.Show();
                view.ShowList(0);
                Pass(w, 1);
                return w;
            }
            case "Room":
                return Stage(2, dataDir, room: 0);
        }
        throw new ArgumentException("no screen " + screen);
    }

    /// <summary>The escape scene of a stage, past its opening, with the store of a player who has cleared the stages before.</summary>
    public static World Stage(int stage, string? dataDir, int room, double settle = 3)
    {
        var w = Boot(dataDir, development: false);
        Pass(w, 1);
        for (int s = 1; s < stage; s++) Util.saveStageClear(s);
        foreach (var t in new[] { "TUTO_01", "TUTO_02", "TUTO_03", "TUTO_04", "TUTO_05" }) Util.SetKey(t);
        for (int pop = 0; pop <= 120; pop++) Util.saveWatchedPop(pop);
        GameManager.StageNumber = stage;
        w.Scenes.Load(Util.SCENE_ESCAPE);
        Pass(w, settle);
        for (int i = 0; i < room; i++) { TurnRight(w); Pass(w, 0.5); }
        return w;
    }

    public const string RightArrow = "Manager/canvasUI/PlayMode/MoveParts/MoveParts_Right";

    public static void TurnRight(World w) => Tap(w, RightArrow);
}
