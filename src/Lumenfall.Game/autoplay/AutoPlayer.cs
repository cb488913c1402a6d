using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Autoplay;

/// <summary>
/// Plays a level by itself through the real drag input: each poll it reads the map around the main ball, picks the
/// lateral line to be on a moment ahead (the tile there, a note within reach of it, clear of enemies, on the side of
/// a twin-ball gate coming up) and holds the pointer where the drag mapping turns it into that line. Outside a run it
/// hands the pointer to the source it wraps, so menus still work.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    public const float LOOK_AHEAD_SECONDS = 0.14f;
    public const float ENEMY_CLEARANCE = 0.8f;
    public const float NOTE_REACH = 0.75f;
    public const float GATE_LOOK_AHEAD = 40f;

    private readonly World world;
    private readonly IInputSource? inner;
    private GameMap? map;
    // The map's elements sorted along z once per map, so a poll looks only at the few near the ball.
    private Tile[] tiles = [];
    private float[] tileZ = [];
    private Pickable[] notes = [];
    private float[] noteZ = [];
    private Enemy[] foes = [];
    private float[] foeZ = [];
    private Trans[] gates = [];
    private float[] gateZ = [];
    // Where the last poll's searches began in each array; the ball only moves forward between revives, so each
    // poll walks on from there instead of searching the whole level again.
    private int tileCursor;
    private int noteCursor;
    private int foeCursor;
    private int gateCursor;
    private bool held;
    private bool pressPending;
    private float lastZ = float.NaN;
    private float speed;

    public AutoPlayer(World world, IInputSource? inner = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.inner = inner;
    }

    /// <summary>The lane x the player aimed at on the last poll of a run.</summary>
    public float TargetX { get; private set; }

    public bool Playing => held;

    public void Poll(InputSnapshot snapshot)
    {
        if (inner is not null) inner.Poll(snapshot);
        else
        {
            snapshot.PointerPressedEvent = false;
            snapshot.PointerReleasedEvent = false;
        }
        var ball = BaseBall.theBall;
        var ctrl = BaseGameController.theCtrl;
        var w = snapshot.ScreenWidth;
        var h = snapshot.ScreenHeight;
        // The map is sorted as soon as it stands, before the run, rather than in the run's first frame.
        if (ctrl is not null && !ctrl.Playing) FindMap();
        if (ball is null || ball.IsDestroyed || ctrl is null || !ctrl.Playing || ball.IfDie || !FindMap())
        {
            if (held)
            {
                held = false;
                snapshot.PointerHeld = false;
                snapshot.PointerReleasedEvent = true;
            }
            lastZ = float.NaN;
            return;
        }
        var pos = ball.Transform.Position;
        var dt = world.Time.DeltaTime;
        if (!float.IsNaN(lastZ) && dt > 0f && pos.Z > lastZ) speed = (pos.Z - lastZ) / dt;
        if (speed <= 0f) speed = map!.forwardSpeed;
        lastZ = pos.Z;

        if (!held || !InputController.IfEnableInput())
        {
            // A press at the centre of the screen makes the drag mapping absolute from the first held frame.
            held = true;
            pressPending = true;
            snapshot.PointerPosition = new Vector2(w * 0.5f, h * 0.5f);
            snapshot.PointerHeld = true;
            snapshot.PointerPressedEvent = true;
            return;
        }
        if (pressPending)
        {
            pressPending = false;
            snapshot.PointerPressedEvent = false;
        }
        TargetX = ChooseTarget(ball, pos);
        snapshot.PointerPosition = new Vector2(PointerXFor(TargetX, w), h * 0.5f);
        snapshot.PointerHeld = true;
    }

    /// <summary>The pointer x that the drag mapping, as the level's input stands now, turns into the lane position <paramref name="laneX"/>.</summary>
    public static float PointerXFor(float laneX, float screenWidth)
    {
        var ctrl = InputController.instance;
        return InputController.InverseMapping(laneX, ctrl?.InputOffset ?? 0f, screenWidth, InputController.Sensitivity, ctrl?.inputScale ?? 0.6f);
    }

    private bool FindMap()
    {
        if (map is not null && !map.IsDestroyed && map.all.Count > 0) return true;
        map = world.FindObjectOfType<GameMap>();
        if (map is null || map.all.Count == 0) return false;
        (tiles, tileZ) = Sorted<Tile>(map.all);
        (notes, noteZ) = Sorted<Pickable>(map.all);
        (foes, foeZ) = Sorted<Enemy>(map.all);
        (gates, gateZ) = Sorted<Trans>(map.all);
        tileCursor = noteCursor = foeCursor = gateCursor = 0;
        return true;
    }

    private static (T[] Items, float[] Z) Sorted<T>(List<BaseElement> all) where T : BaseElement
    {
        var items = new List<T>();
        foreach (var e in all)
            if (e is T t) items.Add(t);
        var array = items.ToArray();
        var z = new float[array.Length];
        for (var i = 0; i < array.Length; i++) z[i] = array[i].Transform.Position.Z;
        Array.Sort(z, array);
        return (array, z);
    }

    /// <summary>The first index whose z is at least <paramref name="z"/>, walked on from where the last search ended.</summary>
    private static int LowerBound(float[] sorted, float z, ref int cursor)
    {
        var i = Math.Min(cursor, sorted.Length);
        if (i > 0 && sorted[i - 1] >= z)
        {
            // Back behind the last search (a revive): search afresh.
            int lo = 0, hi = i;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (sorted[mid] < z) lo = mid + 1;
                else hi = mid;
            }
            i = lo;
        }
        while (i < sorted.Length && sorted[i] < z) i++;
        cursor = i;
        return i;
    }

    private float ChooseTarget(BaseBall ball, Vector3 pos)
    {
        var ahead = MathF.Max(1.2f, speed * LOOK_AHEAD_SECONDS);
        var gateSide = GateSide(pos.Z);
        var aimZ = ball.IfJumping && ball.jumpUtilInfo is { } jump ? jump.endPos.Z : pos.Z + ahead;

        // The tile to be on: the one centred nearest the aim; of tiles side by side (a twin stretch), the one on the
        // side of the next gate, else the nearer one. Tiles that travel along z move less than the margin searched.
        Tile? best = null;
        var bestDz = float.MaxValue;
        var bestX = 0f;
        for (var i = LowerBound(tileZ, aimZ - 4f, ref tileCursor); i < tiles.Length && tileZ[i] <= aimZ + 4f; i++)
        {
            var tile = tiles[i];
            if (tile.IsDestroyed || !tile.GameObject.ActiveInHierarchy) continue;
            var dz = MathF.Abs(tile.Transform.Position.Z - aimZ);
            if (dz > bestDz + 0.3f || dz > 3f) continue;
            var tx = ArrivalX(tile);
            if (best is not null && MathF.Abs(dz - bestDz) <= 0.3f)
            {
                var better = gateSide != 0 ? MathF.Sign(tx) == gateSide && MathF.Sign(bestX) != gateSide : MathF.Abs(tx - pos.X) < MathF.Abs(bestX - pos.X);
                if (!better) continue;
            }
            best = tile;
            bestDz = MathF.Min(dz, bestDz);
            bestX = tx;
        }
        var target = best is null ? pos.X : bestX;
        var line = target;

        // A note on the ground just ahead and within reach of the line is worth the detour.
        for (var i = LowerBound(noteZ, pos.Z - 1f, ref noteCursor); i < notes.Length && noteZ[i] <= pos.Z + ahead + 2f; i++)
        {
            var p = notes[i];
            if (p.IsDestroyed || p.collider is null || !p.collider.Enabled || !p.GameObject.ActiveInHierarchy) continue;
            var np = p.Transform.Position;
            if (np.Z < pos.Z || np.Z > pos.Z + ahead + 1f || np.Y > 1.2f) continue;
            if (MathF.Abs(np.X - line) <= NOTE_REACH && !EnemyNear(np.X, pos.Z, ahead)) target = np.X;
        }

        // Keep clear of every enemy that has not turned into a coin.
        for (var i = LowerBound(foeZ, pos.Z - 1f, ref foeCursor); i < foes.Length && foeZ[i] <= pos.Z + ahead + 2f; i++)
        {
            var e = foes[i];
            if (e.IsDestroyed || e.isCoin || !e.GameObject.ActiveInHierarchy) continue;
            var ep = e.Transform.Position;
            if (ep.Z < pos.Z - 0.6f || ep.Z > pos.Z + ahead + 1.5f) continue;
            if (MathF.Abs(ep.X - target) < ENEMY_CLEARANCE)
                target = line <= ep.X ? ep.X - ENEMY_CLEARANCE : ep.X + ENEMY_CLEARANCE;
        }
        target = Math.Clamp(target, -1f, 1f);
        // The ball does not move towards an aim of exactly zero.
        return target == 0f ? 0.001f : target;
    }

    private bool EnemyNear(float x, float z, float ahead)
    {
        for (var i = LowerBound(foeZ, z - 1f, ref foeCursor); i < foes.Length && foeZ[i] <= z + ahead + 2f; i++)
        {
            var e = foes[i];
            if (e.IsDestroyed || e.isCoin || !e.GameObject.ActiveInHierarchy) continue;
            var ep = e.Transform.Position;
            if (ep.Z >= z - 0.6f && ep.Z <= z + ahead + 1.5f && MathF.Abs(ep.X - x) < ENEMY_CLEARANCE) return true;
        }
        return false;
    }

    private int GateSide(float z)
    {
        for (var i = LowerBound(gateZ, z - 0.5f, ref gateCursor); i < gates.Length && gateZ[i] <= z + GATE_LOOK_AHEAD; i++)
        {
            var gate = gates[i];
            if (!gate.IsDestroyed && gate.GameObject.ActiveInHierarchy) return MathF.Sign(gate.Transform.Position.X);
        }
        return 0;
    }

    /// <summary>Where a tile will be when the ball reaches it: moving tiles are read from their motion, not their current place.</summary>
    private static float ArrivalX(Tile tile) => tile.updateType switch
    {
        ElementUpdateType.MoveCycle => ElementWaves.Wave11(tile.msStartPos.X / 5f),
        ElementUpdateType.Move => tile.mendMove.X,
        _ => tile.Transform.Position.X,
    };
}
