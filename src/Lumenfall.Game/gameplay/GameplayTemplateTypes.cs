/*
 * Adds a fixed list of component types to a registry the caller supplies, in one fluent chain that
 * keeps no state of its own.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>The gameplay components that level maps, ball templates and level scenes name in object templates.</summary>
public static class GameplayTemplateTypes
{
    /// <summary>
    /// Each call in the chain runs on the registry returned by the one before, and the caller gets
    /// the last one's result.
    /// </summary>
    public static ComponentTypeRegistry Register(ComponentTypeRegistry registry)
    {
        // A null registry throws here, naming the parameter, before the first type is registered.
        ArgumentNullException.ThrowIfNull(registry);
        return registry
            .Register<GameMap>()
            .Register<Tile>()
            .Register<Jump>()
            .Register<Pickable>()
            .Register<Enemy>()
            .Register<AnimEnemy>()
            .Register<PoundEnemy>()
            .Register<SpinEnemy>()
            .Register<Finish>()
            .Register<CameraSwitch>()
            .Register<DropDie>()
            .Register<Trans>()
            .Register<Line>()
            .Register<Ball>()
            .Register<SubBall>()
            .Register<Railway>()
            .Register<Move>()
            .Register<InputController>()
            .Register<CameraUtility>()
            .Register<StressReceiver>()
            .Register<NoteShortItem>()
            .Register<NoteLongItem>();
    }
}
