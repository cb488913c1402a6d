/*
 * Measures frame time and allocation of a complete gameplay run in a headless world, on a level
 * made in code. Run sets up the static game constants, the RunDriver controller, the level, the
 * camera rig and the two balls, then plays the level twice through StartRun and Frame with
 * ResetLevel in between, measuring only the second pass. Frame moves the simulated pointer and
 * steps the host, which reaches RunDriver.Update, where the game parts advance. The exit code is 1
 * when the main ball is dead at the end, otherwise 0.
 */
using System.Diagnostics;
using System.Numerics;
using Lumenfall.Engine;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Bench;

/// <summary>
/// A run's world update on a generated three-minute level of about 5,000 elements: the level controller's
/// per-frame order (input, railway, both balls, map window, fixed step, fall check, camera) plus the physics step,
/// at 60 frames per second with the player steering all the way.
/// </summary>
public static class GameplayBenchmark
{
    private const float SPEED = 10f;
    private const float SECONDS = 180f;

    /// <summary>
    /// Stands in for the game's level controller. Run must fill in the camera before the first host
    /// step, because Update uses it even when no run is playing; the other references are needed
    /// once Playing is true.
    /// </summary>
    private sealed class RunDriver : BaseGameController
    {
        public Railway Rail = null!;
        public Ball MainBall = null!;
        public SubBall Twin = null!;
        public GameMap Map = null!;
        public CameraUtility Cam = null!;
        public InputController InputCtrl = null!;
        public int Picks;
        public int Crashes;
        public int Switches;

        protected internal override void Update()
        {
            if (Playing)
            {
                InputCtrl.InputUpdate();
                Rail.UpdateRailway();
                MainBall.UpdateRole();
                Twin.UpdateRole();
                // Map window and progress both read the main ball's position after its UpdateRole,
                // so they follow this frame's ball and not the last one's.
                Map.UpdateMap(MainBall.Transform.Position.Z);
                currentGameData.Progress = MainBall.Transform.Position.Z / Map.MaxLength;
                MainBall.FixedUpdateBall();
            }
            Cam.UpdateCamera();
        }

        public override void OnPick(BaseBall ball, bool isConvr) => Picks++;
        public override void OnCrash() => Crashes++;

        public override void BallSwitch()
        {
            // Counts first, then goes by parity: an odd count shows the twin, an even one hides
            // it. The first gate of a pair therefore opens the twin and the second closes it,
            // which holds only if the count starts each run at zero.
            Switches++;
            if ((Switches & 1) == 1) Twin.Show();
            else Twin.Hide();
        }
    }

    [QuickBenchmark("gameplay")]
    public static int Run(string[] args)
    {
        // Static values, set before anything is built. InputScale is used again in StartRun and
        // Frame, and both must see the same value for the steering to land on the intended lane.
        GameConst.SlideSpeed = 8f;
        GameConst.InputScale = 0.6f;
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 1f / 60f });
        var world = host.World;
        GameLayers.Define(world.Physics.Layers);

        var ctrl = world.CreateObject("GameController").AddComponent<RunDriver>();
        ctrl.Initialize();
        ctrl.InputCtrl = world.CreateObject("Input").AddComponent<InputController>();
        var (map, elements) = BuildLevel(world);
        ctrl.Map = map;
        map.Initialize();

        var rig = LevelRig.Build(world.Scenes.ActiveScene);
        rig.Lay(SPEED);
        ctrl.Rail = rig.Railway;
        ctrl.Cam = rig.Camera;
        ctrl.MainBall = Ball<Ball>(world);
        ctrl.Twin = Ball<SubBall>(world);
        rig.Mount(ctrl.MainBall, ctrl.Twin);
        host.Step(3);

        // 180 s at 60 frames is 10,800, less 60 gives 10,740. At 10 units a second that is about
        // 1,790 units, so the run stops short of the finish at 1,800.
        var frames = (int)(SECONDS * 60f) - 60;
        // A first pass through the whole level compiles every path; the second, after a level reset, is measured.
        StartRun(host, ctrl);
        for (var i = 0; i < frames; i++) Frame(host, i);
        ResetLevel(host, ctrl);
        StartRun(host, ctrl);

        // Allocated before the first allocation reading, so the array itself is not counted.
        var times = new double[frames];
        // "trace" as an argument lists the frames that allocated, to find the source.
        var trace = args.Length > 0 && args[0] == "trace";
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        var steadyBefore = 0L;
        for (var i = 0; i < frames; i++)
        {
            // The first second after a level reset re-sorts the colliders the reset moved; the steady run starts after it.
            if (i == 60) steadyBefore = GC.GetAllocatedBytesForCurrentThread();
            // Read outside the timed span. With trace on, the lines printed for allocating frames
            // allocate too, so the totals below then include them.
            var a0 = trace ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var t0 = Stopwatch.GetTimestamp();
            Frame(host, i);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (trace && GC.GetAllocatedBytesForCurrentThread() - a0 is > 0 and var da)
                Console.WriteLine($"frame {i} at z = {ctrl.MainBall.Transform.Position.Z:0.0}: {da} bytes");
        }
        total.Stop();
        // Read before the sort and the report, which would otherwise add their own allocations.
        var after = GC.GetAllocatedBytesForCurrentThread();
        var allocated = after - before;
        var steady = after - steadyBefore;
        var measured = frames;
        // Sorting turns the percentiles into plain lookups: of 10,740 frames the median is entry
        // 5,370, p99 entry 10,632 and the maximum the last.
        Array.Sort(times, 0, measured);
        Console.WriteLine($"level: {elements} elements over {map.MaxLength:0} units ({SECONDS:0} s at {SPEED:0} units/s), {world.Physics.ColliderCount} colliders");
        Console.WriteLine($"run: {measured} frames, ball at z = {ctrl.MainBall.Transform.Position.Z:0.0} in state {ctrl.MainBall.CurrentState}; {ctrl.Picks} notes, {ctrl.Crashes} crashes, {ctrl.Switches} gate switches");
        Console.WriteLine($"per frame: mean {total.Elapsed.TotalMicroseconds / measured:0.0} µs, median {times[measured / 2]:0.0} µs, p99 {times[(int)(measured * 0.99)]:0.0} µs, max {times[measured - 1]:0.0} µs");
        Console.WriteLine($"allocated: {allocated} bytes in {measured} frames, of which {steady} bytes in the {measured - 60} steady frames after the first second ({(double)steady / (measured - 60):0.00} bytes per frame); gen-0 collections {GC.CollectionCount(0) - gcBefore}");
        return ctrl.MainBall.IfDie ? 1 : 0;
    }

    /// <summary>
    /// Starts both passes the same way. The pointer goes down at the middle of a 1080-wide screen
    /// and stays down, so each later MoveTo is a drag.
    /// </summary>
    private static void StartRun(HeadlessHost host, RunDriver ctrl)
    {
        ctrl.InputCtrl.Reset();
        ctrl.InputCtrl.inputScale = GameConst.InputScale;
        ctrl.Rail.StartRailway();
        ctrl.MainBall.StartBall(true);
        ctrl.Twin.StartBall(true);
        ctrl.Playing = true;
        host.Input.Press(540f, 960f);
    }

    /// <summary>
    /// Returns the level to its start between the passes. Playing goes off first, so the three
    /// steps at the end update only the camera in RunDriver. Clearing Switches together with hiding
    /// the twin keeps the parity in BallSwitch right, and clearing the other counters makes the
    /// report cover the measured pass alone.
    /// </summary>
    private static void ResetLevel(HeadlessHost host, RunDriver ctrl)
    {
        ctrl.Playing = false;
        host.Input.Release();
        ctrl.Rail.ResetRailway();
        ctrl.MainBall.ResetBall();
        ctrl.Twin.ResetBall();
        ctrl.Twin.Hide();
        ctrl.Switches = 0;
        ctrl.Picks = 0;
        ctrl.Crashes = 0;
        ctrl.Map.ResetMap();
        ctrl.Cam.ResetCamera();
        ctrl.Cam.ResetY();
        host.Step(3);
    }

    private static void Frame(HeadlessHost host, int frame)
    {
        // Sweep the lane slowly from side to side, as a player weaving between notes would.
        var lane = 0.6f * MathF.Sin(frame * 0.01f) + 0.01f;
        // Turns the wanted lane back into a pointer x. The lane runs from -0.59 to 0.61, one full
        // sweep taking about 628 frames, or 10.5 s. It depends only on the frame number, so both
        // passes steer alike.
        host.Input.MoveTo(InputController.InverseMapping(lane, 0f, 1080f, InputController.DEFAULT_SENSITIVITY, GameConst.InputScale), 960f);
        host.Step();
    }

    /// <summary>
    /// Builds a ball's object tree by hand: Model, Node, Ball01, then Ball and Effect side by side.
    /// The two references handed to the component point into that same tree.
    /// </summary>
    private static T Ball<T>(World world) where T : BaseBall, new()
    {
        var go = world.CreateObject(typeof(T).Name);
        var model = world.CreateObject("Model", go.Transform);
        var node = world.CreateObject("Node", model.Transform);
        var ball01 = world.CreateObject("Ball01", node.Transform);
        world.CreateObject("Ball", ball01.Transform);
        world.CreateObject("Effect", ball01.Transform);
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        var ball = go.AddComponent<T>();
        ball.ballModelObj = model;
        ball.ballRoleObj = node;
        return ball;
    }

    /// <summary>
    /// Tiles every two units with a note above most of them, animated decor, enemies off the lane, a twin gate
    /// pair every 200 units and a camera switch every 100, up to the finish three minutes in.
    /// </summary>
    private static (GameMap Map, int Elements) BuildLevel(World world)
    {
        // The tree is built detached from the world and joins the active scene in one go at the
        // end, once every element has its components and children.
        var root = new GameObject("GeneratedLevel");
        var map = root.AddComponent<GameMap>();
        map.forwardSpeed = SPEED;
        var length = SPEED * SECONDS;
        var count = 0;
        // Makes one counted element under the root. A zero size means no collider, which is how
        // scenery and decor stay out of the physics.
        GameObject Element<T>(string name, Vector3 pos, Vector3 size, int layer = 0) where T : BaseElement, new()
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = pos;
            go.AddComponent<T>();
            if (size != Vector3.Zero) go.AddComponent<BoxCollider>().Size = size;
            count++;
            return go;
        }
        // Walks a slash-separated path and creates only the missing parts, so "Node1/Pickable/Art"
        // and "Node1/Pickable/Effect" share one Node1 and one Pickable. These helper objects are
        // not counted as elements.
        static void Child(GameObject parent, string path)
        {
            var t = parent.Transform;
            foreach (var part in path.Split('/'))
            {
                var next = t.Find(part);
                if (next is null)
                {
                    var go = new GameObject(part);
                    go.Transform.SetParent(t, false);
                    next = go.Transform;
                }
                t = next;
            }
        }

        var tileSize = new Vector3(1.5f, 0.5f, 2f);
        // Runs ten units past the finish, so there is still floor beyond it: z from 0 to 1,810
        // gives 906 tiles.
        for (var z = 0f; z <= length + 10f; z += 2f)
        {
            var tile = Element<Tile>("Tile", new Vector3(0, 0, z), tileSize);
            if ((int)z % 40 == 0) tile.GetComponent<Tile>()!.revivePos = RevivePos.Center;
            if (z > 4f && z < length - 4f)
            {
                var note = Element<Pickable>("Note", new Vector3(0, 0.5f, z + 1f), new Vector3(0.5f, 0.5f, 0.5f), GameLayers.PICKABLE);
                Child(note, "Node1/Pickable/Art");
                Child(note, "Node1/Pickable/Effect");
                Child(note, "Coins");
            }
            // Alternates by tile: 1.3 at z = 0, -1.3 at z = 2, 1.3 again at z = 4.
            var side = ((int)z / 2 % 2 == 0) ? 1.3f : -1.3f;
            // Side notes the weaving ball only sometimes reaches, and still scenery that the map never visits.
            var sideNote = Element<Pickable>("SideNote", new Vector3(-side * 0.7f, 0.5f, z), new Vector3(0.5f, 0.5f, 0.5f), GameLayers.PICKABLE);
            Child(sideNote, "Node1/Pickable/Art");
            Child(sideNote, "Coins");
            Element<Line>("Scenery", new Vector3(-side * 3f, 0, z), Vector3.Zero);
            var decor = Element<Line>("Decor", new Vector3(side * 2f, 0, z), Vector3.Zero);
            // z is even here, so the test picks every third tile: 0, 6, 12 and so on get
            // MoveCycle, the rest Move.
            decor.GetComponent<Line>()!.updateType = (int)z % 3 == 0 ? ElementUpdateType.MoveCycle : ElementUpdateType.Move;
            decor.GetComponent<Line>()!.mstartPos = new Vector3(0, -4, 0);
            if ((int)z % 4 == 0)
            {
                // Cycles through the four kinds: z = 0, 4, 8, 12 give 0 to 3, and 16 starts over.
                // At these z values side is 1.3 each time, so all enemies stand on the right,
                // beyond the 0.61 the steering aims for at most.
                var kind = (int)z / 4 % 4;
                var pos = new Vector3(side, 0.5f, z);
                var size = new Vector3(0.5f, 0.5f, 0.5f);
                var e = kind switch
                {
                    0 => Element<Enemy>("Enemy", pos, size, GameLayers.ENEMY),
                    1 => Element<AnimEnemy>("AnimEnemy", pos, size, GameLayers.ENEMY),
                    2 => Element<PoundEnemy>("PoundEnemy", pos, size, GameLayers.ENEMY),
                    _ => Element<SpinEnemy>("SpinEnemy", pos, size, GameLayers.ENEMY),
                };
                // The lookup is by Enemy for all four kinds, so a kind added to the switch must be
                // found under that type too.
                e.GetComponent<Enemy>()!.updateType = ElementUpdateType.Special;
                Child(e, "Node1");
                Child(e, "Coins");
            }
            if ((int)z % 100 == 50) Element<CameraSwitch>("CameraSwitch", new Vector3(0, 0.5f, z), new Vector3(4, 2, 0.5f));
            // Gates land at 21 and 61, then 221 and 261: the twin is out for 40 units of each 200.
            // Adding a single gate would flip the parity for the rest of the run.
            if ((int)z % 200 == 20 || (int)z % 200 == 60) Element<Trans>("Gate", new Vector3(0, 0.5f, z + 1f), new Vector3(4, 2, 0.5f));
        }
        var finish = Element<Finish>("Finish", new Vector3(0, 0.5f, length), new Vector3(4, 2, 0.5f));
        Child(finish, "Node1/FinalTile/Animation");
        Child(finish, "Node1/Trans");
        Child(finish, "CameraSwitch");
        Child(finish, "CameraSwitchIfinite");
        world.Scenes.ActiveScene.Add(root);
        return (map, count);
    }
}
