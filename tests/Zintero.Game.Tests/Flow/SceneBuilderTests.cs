/*
 * Checks that each scene builder creates its objects in the engine passed to it, even while a
 * different engine is current.
 */
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Flow;

public sealed class SceneBuilderTests
{
    public static TheoryData<string> Scenes => new() { SceneNames.MainMenu, SceneNames.OnePlayer, SceneNames.Endurance };

    private static Action<Engine> Builder(string scene) => scene switch
    {
        SceneNames.MainMenu => MainMenuSceneBuilder.Build,
        SceneNames.OnePlayer => OnePlayerSceneBuilder.BuildTimeAttack,
        _ => OnePlayerSceneBuilder.BuildEndurance,
    };

    // Another host being current on this thread must not receive any of the scene's objects.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_builder_fills_the_engine_it_is_given(string scene)
    {
        var target = new HeadlessHost();
        var other = new HeadlessHost();
        other.Engine.MakeCurrent();

        Builder(scene)(target.Engine);

        // Both halves are needed: an empty other engine alone would also pass if the builder had
        // created nothing at all.
        Assert.Equal(0, other.Engine.ObjectCount);
        Assert.NotEmpty(target.Engine.Roots);
    }
}
