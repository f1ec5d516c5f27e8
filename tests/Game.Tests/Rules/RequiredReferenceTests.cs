using Bowhold.Engine.Scenes;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Screens;
using Bowhold.Game.Tests.Rules.Presentation;

namespace Bowhold.Game.Tests.Rules;

/// <summary>
/// A component whose authored reference was left unset stops at its first use with one message that names the
/// component, its object and the field, rather than with a bare null dereference somewhere inside.
/// </summary>
public class RequiredReferenceTests
{
    public static TheoryData<string, string> Unset => new()
    {
        { nameof(WaveSpawner), "gm" },
        { nameof(TurretScrpit), "gm" },
        { nameof(enemyScrpit), "enemyType" },
        { nameof(ShortcutKeys), "gm" },
        { nameof(StartNotice), "gm" },
        { nameof(FirstRunHints), "gm" },
    };

    [Theory]
    [MemberData(nameof(Unset))]
    public void The_error_names_the_component_its_object_and_the_field(string component, string field)
    {
        var w = new TestWorld();
        var holder = w.Object("holder");
        Add(w, holder, component);
        w.Start();

        var e = Assert.Throws<InvalidOperationException>(() => w.Frames(2));
        Assert.Equal($"{component} on 'holder': the authored field '{field}' is not set", e.Message);
    }

    private static Component Add(TestWorld w, SceneObject holder, string component) => component switch
    {
        nameof(WaveSpawner) => w.Add<WaveSpawner>(holder),
        nameof(TurretScrpit) => w.Add<TurretScrpit>(holder),
        nameof(enemyScrpit) => w.Add<enemyScrpit>(holder),
        nameof(ShortcutKeys) => w.Add<ShortcutKeys>(holder),
        nameof(StartNotice) => w.Add<StartNotice>(holder),
        nameof(FirstRunHints) => w.Add<FirstRunHints>(holder),
        _ => throw new ArgumentOutOfRangeException(nameof(component), component, "no such case"),
    };
}
