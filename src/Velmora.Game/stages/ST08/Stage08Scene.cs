namespace Velmora.Game;

/// <summary>
/// Stage 8, the north wing's examination room: the computer login (a person and a password), the chart, the locker
/// opened with the key groped out of the plant pot, and the door that takes the ID once the login is done.
/// </summary>
public sealed class Stage08Scene : StageScene
{
    public const string CHART = "item_58";
    public const string DRAWER_KEY = "item_59";
    public const string STAFF_ID = "item_57";

    protected override int FirstPop => 43;

    protected override void Subscribe()
    {
        Listen(SelectSt08_01, h => Stage08_01.SelectSt08_01 += h, h => Stage08_01.SelectSt08_01 -= h);
        Listen(SelectSt08_02, h => Stage08_02.SelectSt08_02 += h, h => Stage08_02.SelectSt08_02 -= h);
        Listen(SelectSt08_03, h => Stage08_03.SelectSt08_03 += h, h => Stage08_03.SelectSt08_03 -= h);
        Listen(SelectSt08_04, h => Stage08_04.SelectSt08_04 += h, h => Stage08_04.SelectSt08_04 -= h);
    }

    public void SelectSt08_01(int id) => Answer(1, id);
    public void SelectSt08_02(int id) => Answer(2, id);
    public void SelectSt08_03(int id) => Answer(3, id);
    public void SelectSt08_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 1] = () => Give("item_60");
        t[1, 3] = () => Pop(109);
        t[2, 1] = () => Give(CHART);
        t[3, 1] = () => Use(DRAWER_KEY, () =>
        {
            Call<Stage08_03>(r => r.LockerOpen());
            Se(SEConst.door_open);
            Consume(DRAWER_KEY);
        });
        t[3, 2] = () => Give(STAFF_ID);
        t[4, 1] = () => Give(DRAWER_KEY);
        t[4, 2] = () =>
        {
            if (!Util.IsKeyOne(Stage08_01.ST08_01_LOGIN))
            {
                Pop(107);
                return;
            }
            Use(STAFF_ID, () =>
            {
                Call<Stage08_04>(r => r.OpenDoor());
                Consume(STAFF_ID);
                Se(SEConst.door_open);
            }, () => Pop(108));
        };
        t[4, 3] = () =>
        {
            if (Util.isGetItem(CHART)) Goal();
            else Pop(112);
        };
    }
}
