using Velmora.Engine;

namespace Velmora.Engine.Tests;

[Collection("world")]
public class SceneTests
{
    [Fact]
    public void Scenes_replace_each_other_at_the_end_of_the_frame_and_survivors_stay()
    {
        using var assets = new TempAssets()
            .Add("Prefab/Scenes/A.yaml", "name: A\nchildren:\n  - name: keeper\n  - name: a1\n")
            .Add("Prefab/Scenes/B.yaml", "name: B\nchildren:\n  - name: b1\n  - name: b2\n");
        var world = new World(assets.Store());
        world.Scenes.LoadNow("A");
        var keeper = world.FindPath("keeper")!;
        world.DontDestroyOnLoad(keeper);
        var a1 = world.FindPath("a1")!;
        int fired = 0;
        world.Timers.After(0.2f, () => fired++);

        world.Scenes.Load("B");
        Assert.Same(a1, world.FindPath("a1")); // still there until the frame ends
        world.Tick(0.1f);
        Assert.True(a1.IsDestroyed);
        Assert.Equal(new[] { "keeper", "b1", "b2" }, world.Roots.Select(r => r.Name));
        Assert.Equal("B", world.Scenes.Current);
        world.Tick(0.1f);
        Assert.Equal(1, fired); // a delayed call without an owner outlives its scene

        world.Scenes.Load("Nowhere");
        world.Tick(0.1f);
        Assert.Equal("B", world.Scenes.Current); // an unknown scene leaves the current one in place
    }
}
