using Bowhold.Engine.Scenes;
using Bowhold.Game.Content;

namespace Bowhold.Game.Battlefield;

public static partial class GameSetup
{
    static partial void ConfigureScenesImpl(EngineContext context, GameOptions options)
    {
        // The catalogue is read up front so that a broken file stops the game before any window work.
        var catalogue = options.Catalogue ?? ContentLint.Load(options.CataloguePath);
        var art = ArtLibrary.Default;
        context.Scenes.Register(new SceneDefinition(LoadingScene, "Loading", LoadingSceneBuilder, () => art.AllSprites()));
        context.Scenes.Register(new SceneDefinition(BattlefieldScene, "Battlefield",
            ctx => BattlefieldBuilder.Build(ctx, options, catalogue),
            () => art.AllSprites(),
            () => (options.Sounds ?? SoundBank.Get()).All));
    }

    private static Scene LoadingSceneBuilder(EngineContext ctx) => LoadingBuilder.Build(ctx);
}
