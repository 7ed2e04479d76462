using Zintero.Game.Flow;
using Zintero.Game.Scenes;

namespace Zintero.Game;

/// <summary>What every start of the game does once its engine and services are in place.</summary>
public static class GameStart
{
    public static void Prepare(Engine engine)
    {
        SceneCatalog.Register(engine);
        // Before any scene can read a credential.
        PlayerRecord.MigrateCredentials(engine.Store, engine.SecureStorage, engine.Log);
    }
}
