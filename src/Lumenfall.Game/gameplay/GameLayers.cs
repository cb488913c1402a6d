namespace Lumenfall.Game.Gameplay;

/// <summary>The physics layers level templates put their elements on; templates store the numbers.</summary>
public static class GameLayers
{
    public const int PICKABLE = 8;
    public const int ENEMY = 9;

    /// <summary>The render layer of the skin previews: only their own cameras draw it, never the level's.</summary>
    public const int ROLE_PREVIEW = 12;

    /// <summary>Names the game's layers in a world; level scenes call it before a map is built.</summary>
    public static void Define(PhysicsLayers layers)
    {
        layers.SetName(PICKABLE, Enemy.PICKABLE_LAYER);
        layers.SetName(ENEMY, Enemy.ENEMY_LAYER);
    }
}
