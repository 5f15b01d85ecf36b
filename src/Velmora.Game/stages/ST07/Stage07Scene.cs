namespace Velmora.Game;

/// <summary>
/// Stage 7, the north wing's corridor: four stretches passed in order through locked doors (the letter lock, the
/// card reader, the painting's stretch, the katakana keypad). The HUD shows only the arrows that lead back through
/// doors already open; forward the player walks through the doors.
/// </summary>
public sealed class Stage07Scene : StageScene
{
    public const string CARD_KEY = "item_40";

    protected override int FirstPop => 41;

    protected override void Subscribe()
    {
        Listen(SelectSt07_01, h => Stage07_01.SelectSt07_01 += h, h => Stage07_01.SelectSt07_01 -= h);
        Listen(SelectSt07_02, h => Stage07_02.SelectSt07_02 += h, h => Stage07_02.SelectSt07_02 -= h);
        Listen(SelectSt07_03, h => Stage07_03.SelectSt07_03 += h, h => Stage07_03.SelectSt07_03 -= h);
        Listen(SelectSt07_04, h => Stage07_04.SelectSt07_04 += h, h => Stage07_04.SelectSt07_04 -= h);
    }

    public void SelectSt07_01(int id) => Answer(1, id);
    public void SelectSt07_02(int id) => Answer(2, id);
    public void SelectSt07_03(int id) => Answer(3, id);
    public void SelectSt07_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 1] = () => Escape?.SelectRight();
        t[2, 1] = () => Use(CARD_KEY, () =>
        {
            Call<Stage07_02>(r => r.DoorOpen());
            Consume(CARD_KEY);
        });
        t[2, 2] = () => Escape?.SelectRight();
        t[3, 1] = () => Give("item_56");
        t[4, 1] = () => Give("item_54");
        t[4, 2] = Goal;
    }
}
