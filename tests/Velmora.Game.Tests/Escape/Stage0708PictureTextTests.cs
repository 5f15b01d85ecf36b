using System.Globalization;
using System.Xml.Linq;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Text in the pictures of the rooms of stages 7 and 8 is there to be read where it is found, so every text must be
/// at least 28 design units high as the room or its close-up shows it (the room area is drawn at design scale). Text
/// marked class="decor" repeats, small, what a close-up or an item picture shows large (the poster on the wall, the
/// memo slip lying on the desk) and is the only text exempt.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class Stage0708PictureTextTests
{
    const float MinHeight = 28;

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_text_in_the_rooms_and_close_ups_is_at_least_28_design_units_high(int stage)
    {
        using var t = new TestWorld();
        var small = new List<string>();
        int texts = 0;
        for (int room = 1; room <= 4; room++)
        {
            var built = Templates.Build(t.World.Resources.LoadTemplate(StageScene.RoomTemplatePath(stage, room))!, t.World.Resources);
            foreach (var o in built.Root.SelfAndDescendants())
            {
                if (o.GetComponent<Image>()?.Picture is not { } picture || !picture.StartsWith("Room/")) continue;
                var doc = XDocument.Load(Path.Combine(RepoPaths.Assets, picture + ".svg"));
                var viewBox = ((string)doc.Root!.Attribute("viewBox")!).Split(' ');
                float shown = o.LocalRect.Width / float.Parse(viewBox[2], CultureInfo.InvariantCulture);
                foreach (var (text, size) in ItemPictureTextTests.Texts(doc))
                {
                    texts++;
                    if (size * shown < MinHeight - 0.05f) small.Add($"{picture}: 「{text}」 is {size * shown:0.0} units high");
                }
            }
        }
        Assert.True(texts > 5, "the rooms' texts were found");
        Assert.True(small.Count == 0, string.Join("\n", small));
    }
}
