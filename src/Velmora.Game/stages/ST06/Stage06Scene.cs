namespace Velmora.Game;

/// <summary>
/// Stage 6, the lounge: the coin under the sofa buys the vending machine's bottle; the cipher memo and the ladder
/// lottery on the blackboard set the nine-lamp panel that opens the door.
/// </summary>
public sealed class Stage06Scene : StageScene
{
    protected override int FirstPop => 39;

    protected override void Subscribe()
    {
        Listen(SelectSt06_01, h => Stage06_01.SelectSt06_01 += h, h => Stage06_01.SelectSt06_01 -= h);
        Listen(SelectSt06_02, h => Stage06_02.SelectSt06_02 += h, h => Stage06_02.SelectSt06_02 -= h);
        Listen(SelectSt06_03, h => Stage06_03.SelectSt06_03 += h, h => Stage06_03.SelectSt06_03 -= h);
        Listen(SelectSt06_04, h => Stage06_04.SelectSt06_04 += h, h => Stage06_04.SelectSt06_04 -= h);
    }

    public void SelectSt06_01(int id) => Answer(1, id);
    public void SelectSt06_02(int id) => Answer(2, id);
    public void SelectSt06_03(int id) => Answer(3, id);
    public void SelectSt06_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 1] = () => Give("item_48");
        t[2, 1] = () => Use("item_48", () =>
        {
            Call<Stage06_02>(r => r.Jihanki_Stanby());
            Se(SEConst.drop);
            Consume("item_48");
        });
        t[2, 2] = () => Give("item_49");
        t[3, 1] = () => Give("item_44");
        t[3, 2] = () => Give("item_52");
        t[4, 1] = Goal;
        t[4, 2] = () => Pop(38);
    }
}
