using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Stage 10, the director's office, played after the battle: the picture book and the coin, the note behind the
/// crossroads picture, the dispensary machine and its pills, the way back to the laboratory for the antidote, and
/// the hidden door behind the two shelves that leads to the ending. No clear is saved for this stage.
/// </summary>
public sealed class Stage10Scene : StageScene
{
    public const int ENDING_STORY = 568;
    public const float ENDING_DELAY = 0.3f;

    protected override void Subscribe()
    {
        Listen(SelectSt10_01, h => Stage10_01.SelectSt10_01 += h, h => Stage10_01.SelectSt10_01 -= h);
        Listen(SelectSt10_02, h => Stage10_02.SelectSt10_02 += h, h => Stage10_02.SelectSt10_02 -= h);
        Listen(SelectSt10_03, h => Stage10_03.SelectSt10_03 += h, h => Stage10_03.SelectSt10_03 -= h);
        Listen(SelectSt10_04, h => Stage10_04.SelectSt10_04 += h, h => Stage10_04.SelectSt10_04 -= h);
    }

    public void SelectSt10_01(int id) => Answer(1, id);
    public void SelectSt10_02(int id) => Answer(2, id);
    public void SelectSt10_03(int id) => Answer(3, id);
    public void SelectSt10_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 1] = () => Give("item_78");
        t[1, 2] = () => Give("item_88");
        t[2, 2] = () =>
        {
            Pop(111);
            Util.SetKey(Util.WATCH_ST10_GEDOKU_HINT);
        };
        t[3, 1] = () => Use("item_88", () =>
        {
            Se(SEConst.push);
            Call<Stage10_03>(r => r.DengenOn());
            Consume("item_88");
        });
        t[3, 2] = () => Give("item_84");
        t[3, 3] = () => Escape?.Stage_GoPrev();
        t[4, 1] = () => Give("item_89");
        t[4, 2] = () =>
        {
            BgmManager.Instance?.StopImmediately();
            GameManager.StageNumber = 10;
            GameManager.StoryId = ENDING_STORY;
            if (Escape is { } em) CoroutineUtils.CallWaitForSeconds(em.GameObject, ENDING_DELAY, () => Util.LoadScene(Util.SCENE_STORY));
        };
        t[4, 3] = () => Pop(60);
        t[4, 4] = () => Pop(62);
    }
}
