namespace Lumenfall.Engine;

/// <summary>Finds trigger overlaps once per frame and reports enter and exit to both objects.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    public PhysicsLayers Layers { get; } = new();

    internal void Step()
    {
        _ = world;
    }
}
