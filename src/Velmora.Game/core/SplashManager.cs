using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The splash: switches logging off, seeds the store in development mode (stages 1 to 8 cleared, the clue items
/// held, story 0 watched), then moves on to the title after half a second.
/// </summary>
public sealed class SplashManager : Component
{
    public const float TITLE_DELAY = 0.5f;

    public Canvas canvas = null!;

    protected override void Awake()
    {
        Util.ApplyLayoutRule(canvas);
    }

    protected override void Start()
    {
        Log.Enabled = false;
        if (World.Platform.Code == Platform.DevelopmentCode)
        {
            Log.Enabled = true;
            Util.DeleteAllData();
            Util.saveWatchedStory(0);
            for (int stage = 1; stage <= 8; stage++) Util.saveStageClear(stage);
            foreach (var id in Util.ButtleItemList)
            {
                Util.saveGetItem(id);
                Util.saveHavingItem(id);
            }
            Util.saveGetItem("item_72");
        }
        Invoke(nameof(PrepareTitle), PREPARE_DELAY);
        Invoke(nameof(GoTitle), TITLE_DELAY);
    }

    /// <summary>When the title's pictures are asked for: after the first frames, which are kept cheap.</summary>
    public const float PREPARE_DELAY = 0.05f;

    /// <summary>Has the title's pictures made on the renderer's workers while the splash shows.</summary>
    public void PrepareTitle() => PicturePrefetch.Request(TemplatePictures.OfScene(Util.SCENE_TITLE, World.Resources));

    public void GoTitle() => Util.LoadScene(Util.SCENE_TITLE);
}
