using Petri.Engine;

namespace Petri.Tests.Engine;

[Collection("World")]
public class SceneLoadTests
{
    private readonly List<string> log = [];

    [Fact]
    public void Requested_load_replaces_the_scene_after_the_frame_and_announces_it_after_creation()
    {
        string? seenLaterInFrame = null;
        var scenes = new SceneRegistry()
            .Register(0, "First", w =>
            {
                w.CreateObject("loader").Add(new Probe(log, "loader", startOrder: -1)
                {
                    Frame = p =>
                    {
                        if (p.Frames == 2)
                        {
                            p.World.RequestSceneLoad(1);
                        }
                    },
                });
                w.CreateObject("witness").Add(new Probe(log, "witness")
                {
                    Frame = p =>
                    {
                        if (p.Frames == 2)
                        {
                            seenLaterInFrame = $"{p.World.ActiveScene!.Name}/{p.World.FindFirst<Probe>()!.Tag}";
                        }
                    },
                });
            })
            .Register(1, "Second", w => w.CreateObject("new").Add(new Probe(log, "new")));
        using HeadlessHost host = TestHost.Create(scenes);
        host.World.SceneLoaded += s => log.Add("loaded:" + s.Name);
        host.Boot();
        Assert.Equal("loaded:First", log[^1]);
        host.Step();
        SceneObject oldLoader = host.World.ActiveScene!.Roots[0];
        log.Clear();
        host.MarkFrames(log);

        host.Step(2);

        Assert.Equal("First/loader", seenLaterInFrame);
        List<string[]> frames = LogFrames.Split(log);
        Assert.Equal(["loader.frame", "witness.frame"], frames[0].Take(2));
        Assert.Equal(
            ["loader.destroyed", "loader.disabled", "witness.destroyed", "witness.disabled"],
            frames[0].Skip(2).Take(4).Order());
        Assert.Equal(["new.created", "new.enabled", "loaded:Second"], frames[0].Skip(6));
        Assert.Equal(["new.start", "new.frame"], frames[1]);
        Assert.Equal(["Second"], host.World.LoadedScenes.Select(s => s.Name));
        Assert.Equal(1, host.World.ActiveScene!.BuildIndex);
        Assert.False(oldLoader.IsAlive);
    }

    [Fact]
    public void Objects_marked_to_survive_keep_their_components_and_children_across_loads()
    {
        SceneObject keeper = null!;
        Probe keeperProbe = null!;
        var scenes = new SceneRegistry()
            .Register(0, "First", w =>
            {
                keeper = w.CreateObject("keeper");
                keeperProbe = keeper.Add(new Probe(log, "keeper"));
                w.CreateObject("child", keeper).Add(new Probe(log, "child"));
                keeper.SurviveSceneLoads();
                w.CreateObject("old").Add(new Probe(log, "old"));
            })
            .Register(1, "Second", w => w.CreateObject("new").Add(new Probe(log, "new")));
        using HeadlessHost host = TestHost.Create(scenes);
        host.Boot();
        host.Step();
        log.Clear();

        host.World.RequestSceneLoad(1);
        host.Step(2);

        Assert.True(keeper.IsAlive);
        Assert.Same(host.World.PersistentScene, keeper.Scene);
        Assert.Same(keeperProbe, keeper.Get<Probe>());
        Assert.Equal("child", keeper.Children.Single().Get<Probe>()!.Tag);
        Assert.DoesNotContain(log, e => e.StartsWith("keeper.d", StringComparison.Ordinal) || e.StartsWith("child.d", StringComparison.Ordinal));
        Assert.Contains("old.destroyed", log);
        Assert.Equal(2, log.Count(e => e == "keeper.frame"));
        Assert.Same(keeperProbe, host.World.FindFirst<Probe>());
    }

    [Fact]
    public void Find_first_sees_only_active_objects_of_loaded_scenes_and_the_persistent_scene()
    {
        SceneObject awake = null!;
        using HeadlessHost host = TestHost.Boot(w =>
        {
            SceneObject sleeper = w.CreateObject("sleeper");
            sleeper.Add(new Probe(log, "sleeper"));
            sleeper.SetActive(false);
            SceneObject parent = w.CreateObject("parent");
            SceneObject hidden = w.CreateObject("hidden", parent);
            hidden.Add(new Probe(log, "hidden"));
            hidden.SetActive(false);
            awake = w.CreateObject("awake");
            w.CreateObject("deep", awake).Add(new Probe(log, "deep"));
        });
        World world = host.World;

        Assert.Equal("deep", world.FindFirst<Probe>()?.Tag);
        var all = new List<Probe>();
        world.FindAll(all);
        Assert.Equal(["deep"], all.Select(p => p.Tag));
        all.Clear();
        world.FindAll(all, includeInactive: true);
        Assert.Equal(["deep", "hidden", "sleeper"], all.Select(p => p.Tag).Order());

        awake.SetActive(false);
        Assert.Null(world.FindFirst<Probe>());

        SceneObject survivor = world.CreateObject("survivor");
        survivor.Add(new Probe(log, "survivor"));
        survivor.SurviveSceneLoads();
        Assert.Equal("survivor", world.FindFirst<Probe>()?.Tag);

        survivor.Destroy();
        Assert.NotNull(world.FindFirst<Probe>()); // alive until the end of the frame
        host.Step();
        Assert.False(survivor.IsAlive);
        Assert.Null(world.FindFirst<Probe>());
    }

    [Fact]
    public void Unknown_build_index_is_refused_with_a_clear_message()
    {
        var scenes = new SceneRegistry().Register(0, "Only", _ => { });
        using HeadlessHost host = TestHost.Create(scenes);

        var boot = Assert.Throws<InvalidOperationException>(() => host.Boot(7));
        Assert.Contains("build index 7", boot.Message, StringComparison.Ordinal);

        host.Boot();
        var load = Assert.Throws<InvalidOperationException>(() => host.World.RequestSceneLoad(3));
        Assert.Contains("build index 3", load.Message, StringComparison.Ordinal);
        host.Step(); // the refused request left nothing pending
        Assert.Equal("Only", host.World.ActiveScene!.Name);

        var twice = Assert.Throws<InvalidOperationException>(() => scenes.Register(0, "Again", _ => { }));
        Assert.Contains("'Only'", twice.Message, StringComparison.Ordinal);
    }
}
