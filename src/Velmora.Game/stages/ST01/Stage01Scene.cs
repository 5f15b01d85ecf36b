/*
 * Routes the events of four rooms into one answer table. Subscribe ties each room's static event
 * to a handler here, which passes the room number and event id on to Answer. Answers registers the
 * actions under that pair, so an id has meaning only together with its room: 1 gives item_03 in
 * room 1 but item_04 in room 4.
 */
namespace Velmora.Game;

/// <summary>Stage 1, the south wing's waiting hall: matches, the singed sheet, the suggestion box and the exit padlock.</summary>
public sealed class Stage01Scene : StageScene
{
    protected override int FirstPop => 100;

    protected override void Subscribe()
    {
        Listen(SelectSt01_01, h => Stage01_01.SelectSt01_01 += h, h => Stage01_01.SelectSt01_01 -= h);
        Listen(SelectSt01_02, h => Stage01_02.SelectSt01_02 += h, h => Stage01_02.SelectSt01_02 -= h);
        Listen(SelectSt01_03, h => Stage01_03.SelectSt01_03 += h, h => Stage01_03.SelectSt01_03 -= h);
        Listen(SelectSt01_04, h => Stage01_04.SelectSt01_04 += h, h => Stage01_04.SelectSt01_04 -= h);
    }

    public void SelectSt01_01(int id) => Answer(1, id);
    public void SelectSt01_02(int id) => Answer(2, id);
    public void SelectSt01_03(int id) => Answer(3, id);
    public void SelectSt01_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 1] = () => Give("item_03");
        t[1, ZOOM_OPENED] = () => Pop(3);
        // Using item_03 changes the room and then shows pop 101; event 7 shows the same pop
        // without running UseMatch.
        t[2, 1] = () => Use("item_03", () =>
        {
            Call<Stage01_02>(r => r.UseMatch());
            Pop(101);
        });
        t[2, 7] = () => Pop(101);
        t[2, 2] = Goal;
        t[3, 1] = () => Give("item_01");
        t[3, 2] = () => Give("item_05");
        t[3, 6] = () => Pop(102);
        t[4, 1] = () => Give("item_04");
    }
}
