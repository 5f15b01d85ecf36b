using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The stage start card: the current stage's title, on two lines, fades in over 1.5 s, stays 3 s and fades out over
/// 1.5 s; 6 s in all.
/// </summary>
public sealed class StartView : Component
{
    public const float FADE = 1.5f;
    public const float HOLD = 1.5f;

    /// <summary>The title; its object carries the group alpha that fades.</summary>
    public Text text = null!;

    /// <summary>The veil over the night picture, tinted for the stage's wing.</summary>
    public Image shade = null!;

    /// <summary>The veil of each wing: the south wing green and cream, the central wing blue-grey, the north wing teal.</summary>
    public static Color WingShade(int stage) => stage switch
    {
        <= 3 => new Color(0.05f, 0.09f, 0.07f, 0.78f),
        <= 6 => new Color(0.04f, 0.06f, 0.10f, 0.8f),
        _ => new Color(0.02f, 0.07f, 0.08f, 0.8f),
    };

    [NotBound] public Routine? routine;

    /// <summary>The group alpha of the title.</summary>
    public CanvasGroup Group => text.GameObject.GetComponent<CanvasGroup>() ?? text.GameObject.AddComponent<CanvasGroup>();

    /// <summary>The title of a stage as the card shows it: every ideographic space becomes a line break.</summary>
    public static string CardTitle(int stage) => Util.GetStageTitle(stage).Replace(Util.TITLE_GAP, '\n');

    public void Show()
    {
        text.Value = CardTitle(GameManager.StageNumber);
        shade.Color = WingShade(GameManager.StageNumber);
        StopCoroutine(routine);
        World.Tweens.Cancel(text.GameObject);
        Group.Alpha = 0;
        routine = StartCoroutine(StartAnim());
    }

    IEnumerator StartAnim()
    {
        var group = Group;
        World.Tweens.Value(text.GameObject, 0, 1, FADE, a => group.Alpha = a);
        yield return new WaitForSeconds(FADE);
        yield return new WaitForSeconds(HOLD);
        yield return new WaitForSeconds(HOLD);
        World.Tweens.Value(text.GameObject, 1, 0, FADE, a => group.Alpha = a);
        yield return new WaitForSeconds(FADE);
    }

    protected override void OnDestroy()
    {
        if (text is { GameObject: { IsDestroyed: false } t } && t != GameObject) t.Destroy();
    }
}
