/*
 * Checks that preparing an object reaches the components of its whole tree, including those under
 * a switched-off parent, while passing over a destroyed one and leaving active states alone.
 */
namespace Lumenfall.Engine.Tests.Core;

public class PrepareTests
{
    private sealed class Counting : Component
    {
        public int Prepared;
        protected internal override void Prepare() => Prepared++;
    }

    [Fact]
    public void Prepare_ReachesEveryLiveComponentOfTheTree_SwitchedOffOrNot_WithoutWakingIt()
    {
        var host = new HeadlessHost();
        var root = host.World.CreateObject("Root");
        var off = host.World.CreateObject("Off", root.Transform);
        off.SetActive(false);
        var deep = host.World.CreateObject("Deep", off.Transform).AddComponent<Counting>();
        var top = root.AddComponent<Counting>();
        var gone = host.World.CreateObject("Gone", root.Transform).AddComponent<Counting>();
        host.World.Destroy(gone.GameObject);
        host.Step();

        host.World.Prepare(root);
        // A count of one shows that neither AddComponent nor the Step above had already run
        // Prepare; gone can still be read because destroying its object leaves the C# instance in
        // memory.
        Assert.Equal((1, 1, 0), (top.Prepared, deep.Prepared, gone.Prepared));
        Assert.False(deep.GameObject.ActiveInHierarchy);
    }
}
