/*
 * Checks the per-scene service registry, which holds at most one instance per type and is looked
 * up by that type. Get throws when nothing is registered, while Find returns null.
 */
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Tests.Core;

public class ServicesTests
{
    private sealed class Hub;
    private sealed class Switches;

    [Fact]
    public void A_scene_gives_back_what_its_builder_registered_and_nothing_of_another_scene()
    {
        var ctx = EngineContext.CreateDetached();
        var a = new Scene(ctx, "a");
        var b = new Scene(ctx, "b");
        var hub = a.Services.Add(new Hub());

        Assert.Same(hub, a.Services.Get<Hub>());
        Assert.Same(hub, a.Services.Find<Hub>());
        // Both scenes share one context, so this shows that services belong to the scene and not
        // to the context.
        Assert.Null(b.Services.Find<Hub>());
        Assert.Null(a.Services.Find<Switches>());
    }

    [Fact]
    public void A_missing_service_is_named_with_what_the_scene_has()
    {
        var scene = new Scene(EngineContext.CreateDetached(), "Battlefield");
        scene.Services.Add(new Switches());
        scene.Services.Add(new Hub());

        var e = Assert.Throws<InvalidOperationException>(() => scene.Services.Get<string>());
        // Switches was added first but Hub is listed first, so the names are sorted and do not
        // follow registration order.
        Assert.Equal("scene 'Battlefield' has no String (it has Hub, Switches)", e.Message);
        Assert.Contains("has none", Assert.Throws<InvalidOperationException>(() => new Scene(EngineContext.CreateDetached(), "x").Services.Get<Hub>()).Message);
    }

    [Fact]
    public void A_second_service_of_one_type_is_refused_and_the_first_stays()
    {
        var scene = new Scene(EngineContext.CreateDetached(), "x");
        var first = scene.Services.Add(new Hub());

        var e = Assert.Throws<InvalidOperationException>(() => scene.Services.Add(new Hub()));
        Assert.Equal("scene 'x' has a Hub already", e.Message);
        // The refused call must leave the registry as it was, still holding the first instance.
        Assert.Same(first, scene.Services.Get<Hub>());
    }
}
