namespace Velmora.Game;

/// <summary>
/// Stage 5, the special suite: the marks put up on the letter panel spell the cage's word; the cage opens during
/// pop 31, the handle from the cage opens the dresser's drawer, and the dynamite blasts the cracked wall during pop 32.
/// </summary>
public sealed class Stage05Scene : StageScene, IStoryActionStage
{
    protected override int FirstPop => 30;

    protected override void Subscribe()
    {
        Listen(SelectSt05_01, h => Stage05_01.SelectSt05_01 += h, h => Stage05_01.SelectSt05_01 -= h);
        Listen(SelectSt05_02, h => Stage05_02.SelectSt05_02 += h, h => Stage05_02.SelectSt05_02 -= h);
        Listen(SelectSt05_03, h => Stage05_03.SelectSt05_03 += h, h => Stage05_03.SelectSt05_03 -= h);
        Listen(SelectSt05_04, h => Stage05_04.SelectSt05_04 += h, h => Stage05_04.SelectSt05_04 -= h);
    }

    public void SelectSt05_01(int id) => Answer(1, id);
    public void SelectSt05_02(int id) => Answer(2, id);
    public void SelectSt05_03(int id) => Answer(3, id);
    public void SelectSt05_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 1] = () => Use("item_39", () =>
        {
            Se(SEConst.drop);
            Call<Stage05_01>(r => r.SetBatsu());
            Consume("item_39");
        });
        t[1, 2] = () => Use("item_37", () =>
        {
            Se(SEConst.drop);
            Call<Stage05_01>(r => r.SetSankaku());
            Consume("item_37");
        });
        t[1, 3] = () =>
        {
            if (!Util.IsKeyOne(Stage05_02.ST05_02_UNLOCK) && ShownRoom<Stage05_01>() is { isCheckItems: false }) Pop(27);
        };
        t[2, 1] = () => Give("item_43");
        t[2, 2] = () => Give("item_40");
        t[2, 3] = () => Give("item_42");
        t[2, 4] = () => Pop(31);
        t[2, 5] = () => Pop(Selected("item_41") ? 104 : 103);
        t[3, 1] = () => Use("item_42", () =>
        {
            Se(SEConst.drop);
            Call<Stage05_03>(r => r.SetTotte());
            Consume("item_42");
        });
        t[3, 2] = () => Give("item_41");
        t[3, 3] = () => Give("item_39");
        t[4, 1] = () => Use("item_41", () =>
        {
            Se(SEConst.drop);
            Call<Stage05_04>(r => r.SetDinamite());
            Consume("item_41");
            Pop(32);
        });
        t[4, 2] = Goal;
        t[4, 3] = () => Give("item_37");
    }

    /// <summary>Story action 11, a line of pop 31: the cage opens while the pop plays.</summary>
    public void OriUnlock()
    {
        Se(SEConst.door_unlock);
        Call<Stage05_02>(r => r.Unlock());
    }

    /// <summary>Story action 12, a line of pop 32: the wall is blasted while the pop plays.</summary>
    public void SetDinamite()
    {
        Se(SEConst.smork);
        Call<Stage05_04>(r => r.Bomb());
    }
}
