/*
 * Runs small scenes in a HeadlessHost to check two basics: the life of a behaviour, and the
 * separation of a clone's material from its template's. The first test counts callbacks over 60
 * frames, and the second edits the copy and then reads the template.
 */
using Eradication.Engine;

namespace Eradication.Tests.Engine;

public class WorldSmokeTests
{
    sealed class Counter : Behaviour
    {
        public int Frames, Starts, Calls;
        protected internal override void OnSceneStart() => Starts++;
        protected internal override void OnFrame() => Frames++;
        public void Ping() => Calls++;
    }

    [Fact]
    public void A_behaviour_starts_once_runs_every_frame_and_takes_delayed_calls()
    {
        var host = new HeadlessHost();
        Counter c = null!;
        host.NewScene(s => c = s.Create("thing").Add<Counter>());
        // The half-second delay has to run out within the 60 frames below, and the count of 1 also
        // shows that the call doesn't repeat.
        c.CallLater(nameof(Counter.Ping), 0.5);
        host.Frames(60);
        Assert.Equal(1, c.Starts);
        Assert.Equal(60, c.Frames);
        Assert.Equal(1, c.Calls);
    }
}

public class MaterialCloneTests
{
    [Fact]
    public void A_clone_gets_its_own_material_so_tinting_one_leaves_the_template_alone()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var template = new SceneObject("crate");
        var look = template.Add<ShapeRenderer>();
        look.Material.SetTexture("_MainTex", "wood");
        var copy = host.World.Clone(template);
        var copied = copy.Get<ShapeRenderer>()!.Material;
        // Were the material shared, these two writes would turn the template red and metal.
        copied.Color = Rgba.Red;
        copied.SetTexture("_MainTex", "metal");
        Assert.NotSame(look.Material, copied);
        Assert.Equal(Rgba.White, look.Material.Color);
        Assert.Equal("wood", look.Material.GetTexture("_MainTex"));
    }
}
