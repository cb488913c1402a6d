/*
 * Holds what both balls share: a table from state to action, the list of tiles underneath, the
 * jump and drop data and a ring of sound sources. Initialize fills the table, ChangeStateTo picks
 * the action, and UpdateRole runs it, so a concrete ball shapes its behaviour by overriding the
 * Update methods. Collisions reach the ball through OnTriggerEnter and the touched element, while
 * UpdateResetTileList keeps CurrentTile in line with the ball's position. The static theBall and
 * theSubBall slots let other code reach the balls. ResetBall returns a used ball to its standing
 * start without rebuilding the table.
 */
using Lumenfall.Game.Config;

namespace Lumenfall.Game.Gameplay;

/// <summary>
/// A ball riding on the railway: its state machine, jump and drop curves, the tiles under it and its one-shot
/// sounds. The main ball and the twin fill in the state actions.
/// </summary>
public abstract class BaseBall : Component
{
    /// <summary>
    /// Each value, cast to int, is the key of its action in updateStateList.
    /// </summary>
    public enum BallState
    {
        Static = 0,
        StartAnim = 1,
        Cutscene = 2,
        Move = 3,
        JumpUp = 4,
        JumpDown = 5,
        Land = 6,
        NormalDrop = 7,
        DropDie = 8,
        CrashDie = 9,
        Finish = 10,
        PathToMove = 11,
        PathToMoveFixed = 12,
        SwingingRope = 13,
        Glide = 14,
        PathToMoveLerp = 15,
    }

    /// <summary>
    /// Chooses the take-off and landing animations; the shape of the curve comes from the arguments
    /// of the jump.
    /// </summary>
    public enum JumpType
    {
        Normal = 0,
        Super = 1,
        QTE = 2,
        QTEBetween = 3,
        Ship = 4,
        Back = 5,
        Dance = 6,
        NoAnim = 7,
    }

    /// <summary>
    /// The value is the index of the clip in acs, so both must keep the same order.
    /// </summary>
    public enum AudioType
    {
        Score0 = 0,
        Score1 = 1,
        Score2 = 2,
        Coin = 3,
        Jump = 4,
        Die = 5,
    }

    /// <summary>
    /// Horizen slides the ball sideways over tiles and lets it fall from them; FreeMove shifts it
    /// by the input offset with no tile check.
    /// </summary>
    public enum InputType
    {
        Horizen = 0,
        FreeMove = 1,
    }

    /// <summary>
    /// The names before Length number themselves from 0 to 64, so Length equals their count. A name
    /// put in the middle shifts all those after it, and Length has to be raised by hand.
    /// </summary>
    public enum AnimType
    {
        BeforePlayState, SquatState, WaitingState, StandUpState, RunState, JumpState, SuperJumpState, RollState,
        QteLState, QteRState, SuccessState, JumpOnBoatUpState, JumpOnBoatDownState, JumpOnBoatBrretState,
        JumpOnBoatStandState, BoatStandRoll, WaitingToRunState, SuperJumpToRoll, JumpQTEBetweenState, DropDieState,
        SquatToStandUp, StandUpToRun, FlyState, FloatState, SkidDownState, DanceWithNPC, GrassGlide, Tug, Run_L,
        Run_R, Run01, Run02, Run03, Run04, Run05, Jump01, Jump02, Jump03, Jump04, Jump05, Dizziness, CombineDance,
        CombineDance_1, CombineDance_2, CombineDance_3, MirrorDance, MirrorDance_1, MirrorDance_2, MirrorDance_3,
        RopeDown, RopeDown_1, Flutter_1, Flutter_2, Occlusion, Skidding, Skidding_1, MirrorDance_4, MirrorDance_5,
        CombineDance_4, CombineDance_5, RollState_1, RollState_2, RollState_3, RideYangTuo, RideYangTuo_Wait,
        Length = 65,
    }

    public const float DEFAULT_SLIDESPEED = 4.0f;
#pragma warning disable IDE1006
    public const float m_roleRotationSpeed = 10f;
    public const float DefaultRoleMoveLimit = 10f;

    /// <summary>
    /// Set through Register and cleared by DestroyLocal; readers need to allow for null or a
    /// destroyed ball.
    /// </summary>
    public static Ball? theBall;
    public static SubBall? theSubBall;
#pragma warning restore IDE1006

    /// <summary>
    /// Angle turned per second by SpinRole: 1080 makes 18 in a frame of 1/60 second.
    /// </summary>
    public float ForwardRotateSpeed = 1080f;
    public Tile? LastTile;
    /// <summary>
    /// The newest tile still within reach, or null over a gap, which the main ball's UpdateMove
    /// takes as the start of a fall.
    /// </summary>
    public Tile? CurrentTile;
#pragma warning disable IDE1006
    public InputType currentInputType = InputType.Horizen;
    /// <summary>
    /// The action looked up for CurrentState; null when the table has none, and then UpdateRole
    /// does nothing.
    /// </summary>
    [NonCloned] public Action? currentUpdate;
    /// <summary>
    /// The delegates are bound to this very ball, so each ball needs its own table from
    /// BuildStateTable.
    /// </summary>
    [NonCloned] public Dictionary<int, Action> updateStateList = new();
    /// <summary>
    /// Newest tile first; UpdateResetTileList relies on that order when it takes entry 0.
    /// </summary>
    [NonCloned] public List<Tile> collideTileList = new(8);
#pragma warning restore IDE1006
    public Vector3 StartRoleLocalPos;
    /// <summary>
    /// Sideways speed per unit of distance to the target: at 4, a target 0.5 away gives a speed of
    /// 2.
    /// </summary>
    public float SlideSpeed = 4f;
#pragma warning disable IDE1006
    /// <summary>
    /// Null while no curve is in use; the object then waits in spareJumpUtil.
    /// </summary>
    [NonCloned] public JumpUtil? jumpUtilInfo;
    public JumpType jumpType = JumpType.Normal;
    public float dropBeginY;
    public Vector3 dropBeginPos;
    public Vector3 dropEndPos;
    public Vector3 dropDir;
    public float dropDistance;
    public float dropHeightY;
    /// <summary>
    /// The height change since the drop began, negative on the way down; CallEndDrop reads it to
    /// judge whether the fall was deep enough.
    /// </summary>
    public float dropDeltaY;
    public GameObject? ballModelObj;
    public GameObject? ballRoleObj;
    /// <summary>
    /// Played in turn by PlayAudio, so a new sound need not cut off the one before it.
    /// </summary>
    public AudioSource?[] ass = [];
    public AudioClip?[] acs = [];
#pragma warning restore IDE1006
    /// <summary>
    /// Degrees the model turns per unit of sideways speed.
    /// </summary>
    public float RotationSpeed = 8f;
#pragma warning disable IDE1006
    public Animator? _roleAnimator;
    /// <summary>
    /// The source the next sound will use.
    /// </summary>
    public int asIdx;
    /// <summary>
    /// When set, a drop death falls straight down instead of also carrying on forward.
    /// </summary>
    public bool ifDropDieStatic;
#pragma warning restore IDE1006

    // A dropped jump curve is kept here so the next jump reuses it instead of allocating.
    // Made with the ball, so the first jump of a run allocates nothing.
    [NonCloned] private JumpUtil? spareJumpUtil = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, 0f, 0f);

    /// <summary>
    /// Written by ChangeStateTo alone, which keeps it in step with currentUpdate; an override there
    /// has to call the base.
    /// </summary>
    public BallState CurrentState { get; private set; } = BallState.Static;
    public bool IsInvincible { get; set; }
    public bool IfWinBeforeFinish { get; set; }
    public float RoleMoveLimit { get; set; } = 10f;

    /// <summary>
    /// A dead ball ignores triggers, new tiles and role animations until a change of state, such as
    /// the one in ResetBall, ends it.
    /// </summary>
    public bool IfDie => CurrentState is BallState.DropDie or BallState.CrashDie;
    public bool IfJumping => CurrentState is BallState.JumpUp or BallState.JumpDown;
    public bool IfJumpingUp => CurrentState == BallState.JumpUp;
    public bool IfJumpingDown => CurrentState == BallState.JumpDown;
    public bool IfDropping => CurrentState == BallState.NormalDrop;

#pragma warning disable IDE1006
    public abstract bool main { get; }
#pragma warning restore IDE1006

    /// <summary>
    /// Without a live ball this is the origin, which callers cannot tell from a ball standing
    /// there.
    /// </summary>
    public static Vector3 BallPosition => theBall is not null && !theBall.IsDestroyed ? theBall.Transform.Position : Vector3.Zero;

    public float RealRotateSpeed => RotationSpeed;

    /// <summary>
    /// Outside a world no time passes, so movement scaled by it comes to a stop.
    /// </summary>
    protected float DeltaTime => World is null ? 0f : Time.DeltaTime;
    protected float SmoothDeltaTime => World is null ? 0f : Time.SmoothDeltaTime;
    /// <summary>A finger is on the screen, or the keys or the gamepad are steering.</summary>
    protected bool PointerHeld => World is not null && (Input.PointerHeld || KeySteering.Of(World) is { Engaged: true });

    protected override void OnTriggerEnter(Collider other)
    {
        if (IfDie) return;
        // Any element may react to being entered, whereas leaving is passed on to tiles only.
        other.GameObject.GetComponent<BaseElement>()?.TriggerEnter(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IfDie) return;
        other.GameObject.GetComponent<Tile>()?.TriggerExit(this);
    }

    /// <summary>Puts the ball on <paramref name="parent"/> (the railway) at <paramref name="startLocalPos"/>, standing, as the one of its kind the level talks to.</summary>
    public void Initialize(Transform parent, Vector3 startLocalPos)
    {
        asIdx = 0;
        FireTrigger(_roleAnimator, "Idle");
        Register();
        // The parent comes before the local position, so that the start position is measured in
        // the railway's space.
        Transform.SetParent(parent, false);
        StartRoleLocalPos = startLocalPos;
        Transform.LocalPosition = startLocalPos;
        RotationSpeed = 8f;
        // Also puts the ball in Static, where it stays until something like StartBall changes the
        // state.
        BuildStateTable();
        IfWinBeforeFinish = false;
        ifDropDieStatic = false;
        RoleMoveLimit = DefaultRoleMoveLimit;
        SlideSpeed = GameConst.SlideSpeed;
        ResetLooks();
    }

    /// <summary>Back to the start of the level on the railway, standing, with everything a run changed undone.</summary>
    public void ResetBall()
    {
        IsInvincible = false;
        Transform.LocalPosition = StartRoleLocalPos;
        // Leaving the death state makes IfDie false, so tiles and animations are accepted again.
        ChangeStateTo(BallState.Static);
        Transform.Rotation = Quaternion.Identity;
        if (ballModelObj is not null) ballModelObj.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (ballRoleObj is not null) ballRoleObj.Transform.Rotation = Quaternion.Identity;
        // Tiles from the last run would otherwise still count as being underneath.
        ClearTiles();
        jumpType = JumpType.Normal;
        ResetInputParam(4f);
        // Keeps the curve object as the spare, so the first jump after a reset allocates nothing.
        DropJumpCurve();
        IfWinBeforeFinish = false;
        ChangeInputType(InputType.Horizen);
        ifDropDieStatic = false;
        RoleMoveLimit = DefaultRoleMoveLimit;
        ResetAnimFlag();
        // After the reset of the input parameters on purpose: the level's slide speed wins over their default.
        SlideSpeed = GameConst.SlideSpeed;
        ResetLooks();
        FireTrigger(_roleAnimator, "Idle");
    }

    /// <summary>Takes the slot the elements and the controller reach this kind of ball through.</summary>
    protected abstract void Register();

    /// <summary>What a start or a reset shows again on this kind of ball; the twin has nothing of its own to show.</summary>
    protected virtual void ResetLooks() { }

    public virtual void OnDestroyLocal() { }
    public virtual void StartBall(bool jump) => FireTrigger(_roleAnimator, "Run");
    public virtual void ResetInputParam(float speed = DEFAULT_SLIDESPEED) => SlideSpeed = speed;
    public virtual void CrashBall() { }
    public virtual void BeginDropDie() { }
    public virtual void CallBeginJump(Vector3 beginPos, Vector3 endPos, Vector3 normalDir, float heightY, JumpType jType, bool isShowTrail = true) { }
    public virtual void CallEndJump(float tileY, bool ifContinue = false) { }
    public virtual void CallBeginDrop(Vector3 beginPos, Vector3 endPos, Vector3 normalDir, float heightY) { }
    public virtual void CallEndDrop(float tileY) { }
    public virtual void ChangeToCutscene() { }
    public virtual void ChangeToStartAnim() { }
    public virtual void ChangeToMove() { }
    public virtual void ChangeToFly() { }
    public virtual void ChangeToGlide() { }
    public virtual void ChangeToFloat() { }
    public virtual void ChangeToWin(Vector3 pos) { }
    public virtual void UpdateRole() => currentUpdate?.Invoke();
    public virtual void FixedUpdateBall() => UpdateResetTileList();

    /// <summary>
    /// Looks the action up once per change instead of every frame. A state that BuildStateTable
    /// leaves out, such as Glide or SwingingRope, gets no action.
    /// </summary>
    public virtual void ChangeStateTo(BallState state)
    {
        CurrentState = state;
        currentUpdate = updateStateList.TryGetValue((int)state, out var a) ? a : null;
    }

    public virtual void OnTileEnter(Tile tile)
    {
        if (IfDie) return;
        // The twin ball is never pruned by the level's step, and its list grew by a tile per landing for the whole song.
        PruneTiles();
        // Goes to the front because the newest tile is the one the ball stands on.
        collideTileList.Insert(0, tile);
        LastTile = CurrentTile;
        CurrentTile = tile;
    }

    /// <summary>
    /// Leaving a tile does not touch the list; PruneTiles removes it by distance instead.
    /// </summary>
    public virtual void OnTileExit(Tile tile) { }

    /// <summary>
    /// Falls back to an older tile when the newest has gone: with B then A in the list, removing B
    /// makes A current. An empty list gives null.
    /// </summary>
    public virtual void UpdateResetTileList()
    {
        PruneTiles();
        CurrentTile = collideTileList.Count > 0 ? collideTileList[0] : null;
    }

    public virtual void SetInvincible(bool i) { }
    public virtual float MoveX(float targetX) => targetX;
    public virtual void FlyMove(Vector3 deltaPos) { }
    public virtual float GetMoveXParam(float targetX) => targetX;
    public virtual void ResetTurning(float horizonDegree = 0f) { }
    public virtual void UpdateForceMove() { }
    public virtual void BeginJump(Vector3 beginPos, Vector3 endPos, Vector3 normalDir, float heightY, JumpType jType, bool isShowTrail = true) { }
    public virtual float Jumping() => 0f;
    public virtual void ResetPosY(float tileY) { }
    public virtual void BeginCloseTrail() { }
    public virtual float GetJumpPercent() => 0f;
    public virtual void BeginDrop(Vector3 beginPos, Vector3 endPos, Vector3 normalDir, float heightY) { }
    public virtual void Dropping() { }
    public virtual void RolePlayAnim(AnimType animType, int layerID = 0, float normalizedTime = 0f, bool ifForce = false) { }

    /// <summary>
    /// Does nothing for a dead ball, so an animation has to be asked for before the change to a
    /// death state.
    /// </summary>
    public virtual void TriggerRolePlayAnim(AnimType animType, bool ifForce = true)
    {
        if (IfDie) return;
        RolePlayAnim(animType, 0, 0f, true);
    }

    public virtual void ResetAnimFlag() { }
    public virtual void ChangeInputType(InputType inputType) => currentInputType = inputType;

    /// <summary>Fills the state → action table with the concrete ball's actions and goes to <see cref="BallState.Static"/>.</summary>
    protected void BuildStateTable()
    {
        // Makes a repeated Initialize start from an empty table. The method groups below resolve
        // to the concrete ball's overrides.
        updateStateList.Clear();
        updateStateList[(int)BallState.Static] = UpdateStatic;
        updateStateList[(int)BallState.StartAnim] = UpdateStartAnim;
        updateStateList[(int)BallState.Move] = UpdateMove;
        updateStateList[(int)BallState.JumpUp] = UpdateJump;
        // Both halves of a jump share one action, which itself switches from rising to falling.
        updateStateList[(int)BallState.JumpDown] = UpdateJump;
        updateStateList[(int)BallState.Land] = UpdateLand;
        updateStateList[(int)BallState.NormalDrop] = UpdateNormalDrop;
        updateStateList[(int)BallState.DropDie] = UpdateDropDie;
        updateStateList[(int)BallState.CrashDie] = UpdateCrash;
        updateStateList[(int)BallState.Finish] = UpdateFinish;
        updateStateList[(int)BallState.Cutscene] = UpdateCutscene;
        // Has to follow the filling, or the lookup would find no action for Static.
        ChangeStateTo(BallState.Static);
    }

    public virtual void UpdateCutscene() { }
    public virtual void UpdateStatic() { }
    public virtual void UpdateStartAnim() { }
    public virtual void UpdateMove() { }
    public virtual void UpdateJump() { }
    public virtual void UpdateLand() { }
    public virtual void UpdateNormalDrop() { }
    public virtual void UpdateDropDie() { }
    public virtual void UpdateCrash() { }
    public virtual void UpdateFinish() { }

    public void PlayAudio(AudioType t)
    {
        // Muted sounds return before the index moves, so they use up no source.
        if (BaseGameController.theCtrl is { MuteAudio: true }) return;
        if (ass.Length == 0) return;
        // Guards against an index left over from a longer array.
        if (asIdx >= ass.Length) asIdx = 0;
        var source = ass[asIdx];
        var idx = (int)t;
        if (source is not null && !source.IsDestroyed)
        {
            // With three sources the fourth sound returns to the first, which may still be playing
            // and is cut off.
            if (source.IsPlaying) source.Stop();
            // A sound with no clip gets null instead of an index error: Die is 5, so it needs at
            // least six clips.
            source.Clip = idx < acs.Length ? acs[idx] : null;
            source.TimeSamples = 0;
            source.Play();
        }
        // Moves on even if the source was missing, so one destroyed source costs a single sound
        // and does not block the rest.
        asIdx = (asIdx + 1) % ass.Length;
    }

    public void SetPosition(Vector3 pos) => Transform.Position = pos;
    /// <summary>
    /// The with expression copies the position and replaces one axis, since the whole vector has to
    /// be assigned back.
    /// </summary>
    public void SetPositionX(float v) => Transform.Position = Transform.Position with { X = v };
    public void SetPositionY(float v) => Transform.Position = Transform.Position with { Y = v };
    public void SetPositionZ(float v) => Transform.Position = Transform.Position with { Z = v };
    public void SetLocalPosition(Vector3 pos) => Transform.LocalPosition = pos;
    public void SetLocalPositionX(float v) => Transform.LocalPosition = Transform.LocalPosition with { X = v };
    public void SetLocalPositionY(float v) => Transform.LocalPosition = Transform.LocalPosition with { Y = v };
    public void SetLocalPositionZ(float v) => Transform.LocalPosition = Transform.LocalPosition with { Z = v };
    public void ForceMoveTo(Vector3 pos) => Transform.Position = pos;

    /// <summary>
    /// Only hides the object by default, so the ball can be shown again later.
    /// </summary>
    public void UnloadLocal(bool ifHide = true) => GameObject.SetActive(!ifHide);

    public void DestroyLocal()
    {
        // The hook runs first, while the object has not yet been destroyed.
        OnDestroyLocal();
        World?.Destroy(GameObject);
        // The slot is emptied only if this ball holds it; another main ball registered since then
        // stays reachable.
        if (ReferenceEquals(theBall, this)) theBall = null;
    }

    public JumpUtil? GetJumpUtilInfo() => jumpUtilInfo;

    /// <summary>
    /// Without a railway the world X stands in for the offset.
    /// </summary>
    public float BallMoveOffset() => Railway.theRailway?.GetRightOffset(Transform.Position) ?? Transform.Position.X;

    /// <summary>Configures the ball's jump curve, reusing the object a finished jump left behind.</summary>
    protected JumpUtil SetJumpCurve(Vector3 beginPos, Vector3 endPos, Vector3 normalDir, float heightY, float beginY)
    {
        // Three cases: a curve in use is reconfigured in place, a spare one is taken over, and
        // only with neither is a new one made.
        if (jumpUtilInfo is null)
        {
            if (spareJumpUtil is not null)
            {
                jumpUtilInfo = spareJumpUtil;
                // The object must have one owner, or the spare would be the very curve the current
                // jump uses.
                spareJumpUtil = null;
                jumpUtilInfo.SetJumpInfo(beginPos, endPos, normalDir, heightY, beginY);
            }
            else jumpUtilInfo = new JumpUtil(beginPos, endPos, normalDir, heightY, beginY);
        }
        else jumpUtilInfo.SetJumpInfo(beginPos, endPos, normalDir, heightY, beginY);
        return jumpUtilInfo;
    }

    /// <summary>
    /// Returns a curve without configuring it, so a reused one still carries the values of its last
    /// jump until the caller sets new ones.
    /// </summary>
    protected JumpUtil TakeJumpCurve()
    {
        if (jumpUtilInfo is null)
        {
            jumpUtilInfo = spareJumpUtil ?? new JumpUtil(Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, 0f, 0f);
            spareJumpUtil = null;
        }
        return jumpUtilInfo;
    }

    protected void DropJumpCurve()
    {
        // With no curve in use the existing spare is kept, so calling this twice loses nothing.
        if (jumpUtilInfo is not null) spareJumpUtil = jumpUtilInfo;
        jumpUtilInfo = null;
    }

    /// <summary>Drops the tiles the ball is no longer over.</summary>
    private void PruneTiles()
    {
        var pos = Transform.Position;
        // The index advances only when a tile stays, because a removal moves the next tile into
        // the same place.
        for (var i = 0; i < collideTileList.Count;)
        {
            var t = collideTileList[i];
            // Measures from the tile's centre and drops a tile only beyond its full TileWidth or
            // TileHeight: with centre X 2 and width 1, a ball at 2.9 keeps it and one at 3.1 does
            // not. Y is left out, so a ball high in a jump still keeps the tiles below it.
            if (t is null || t.IsDestroyed || t.GameObject.IsDestroyed
                || MathF.Abs(t.TileCenter.X - pos.X) > t.TileWidth
                || MathF.Abs(t.TileCenter.Z - pos.Z) > t.TileHeight)
                collideTileList.RemoveAt(i);
            else i++;
        }
    }

    protected void ClearTiles()
    {
        CurrentTile = null;
        LastTile = null;
        collideTileList.Clear();
    }

    /// <summary>
    /// Turns about the role's own X axis, so the roll follows the way the model faces.
    /// </summary>
    protected void SpinRole()
    {
        ballRoleObj?.Transform.Rotate(Vector3.UnitX, ForwardRotateSpeed * DeltaTime, Space.Self);
    }

    /// <summary>
    /// Takes a missing or destroyed animator quietly, which lets callers pass theirs unchecked.
    /// </summary>
    internal static void FireTrigger(Animator? animator, string trigger)
    {
        if (animator is null || animator.IsDestroyed) return;
        animator.SetTrigger(trigger);
    }
}
