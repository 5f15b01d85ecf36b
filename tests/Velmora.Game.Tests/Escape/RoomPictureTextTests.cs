using System.Globalization;
using System.Xml.Linq;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Text in a room picture is there because the player has to read it where it is found (a label, a note, a table):
/// every text of every picture a room template shows, in the room view or a close-up, must be at least 28 design
/// units high at the size the room shows the picture. Small print that is read elsewhere at full size (an item's
/// stamp, read on its item picture; a room object's title or coin face, read on the item it becomes) is marked
/// class="decor" and is the only text exempt. The stages listed are those
/// whose art has been measured so far.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class RoomPictureTextTests
{
    const float MinHeight = 28;

    static float ViewBoxHeight(XDocument doc)
    {
        var vb = ((string?)doc.Root!.Attribute("viewBox"))?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        return vb is { Length: 4 } ? float.Parse(vb[3], CultureInfo.InvariantCulture) : 1400;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_text_in_a_rooms_pictures_is_at_least_28_design_units_high_where_the_room_shows_it(int stage)
    {
        using var t = new TestWorld().Boot();
        t.Run(0.6f);
        var small = new List<string>();
        int texts = 0;
        for (int room = 1; room <= 4; room++)
        {
            var root = Templates.Instantiate(StageScene.RoomTemplatePath(stage, room), null, t.World)!;
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.GetComponent<Image>()?.Picture is not { } picture || !picture.StartsWith("Room/")) continue;
                var doc = XDocument.Load(Path.Combine(RepoPaths.Assets, picture + ".svg"));
                float shown = o.WorldRect.Height / ViewBoxHeight(doc);
                foreach (var (text, size) in ItemPictureTextTests.Texts(doc))
                {
                    texts++;
                    if (size * shown < MinHeight - 0.05f) small.Add($"{picture}: 「{text}」 is {size * shown:0.0} units high");
                }
            }
            root.Destroy();
        }
        Assert.True(texts > 10, $"stage {stage}'s room texts were found");
        Assert.True(small.Count == 0, string.Join("\n", small));
    }
}
