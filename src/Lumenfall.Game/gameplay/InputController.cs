/*
 * Polls the pointer on each InputUpdate and publishes the result in static fields: InputPercent as
 * the lateral target and FreeOffset as a two-axis nudge. The horizontal pass runs first, the free
 * pass second, and KeySteering last, since it reads this frame's offset and may overwrite
 * InputPercent. Targets and tuning are shared by all controllers, while the offset and sample
 * rings belong to one instance. Drag detection is a separate small state machine: BeginCheckDrag
 * arms it, UpdateEasyDrag advances it, IfEasyDragFinished reads it and ResetEasyDragPerframe
 * clears a finished drag.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>
/// Turns the held pointer's horizontal position into the lateral target <see cref="InputPercent"/>. A fresh
/// touch counts as the screen centre; the offset that makes it so decays while the finger moves, until the
/// mapping is absolute again.
/// </summary>
public sealed class InputController : Component
{
    public enum DragState
    {
        None = 0,
        DragDown = 1,
        DragUp = 2,
    }

    public const float DEFAULT_NORMALIZE_SPEED = 2.0f;
    public const float DEFAULT_SENSITIVITY = 1.2f;

    /// <summary>
    /// Stays within [-1, 1] and keeps its last value after a release, so the target does not spring
    /// back to the centre.
    /// </summary>
    public static float InputPercent;
    public static float InputDeltaMovement;
    /// <summary>
    /// In pixels: a pointer that moved less than this from its recent average counts as still, and
    /// the offset does not decay.
    /// </summary>
    public static readonly float InputMargin = 0.001f;
    public static readonly float OffsetMargin = 1.0f;
    /// <summary>
    /// Decay rate of the offset in tenths of a screen width per second: 2 on a 1080 pixel screen
    /// takes off 216 pixels a second.
    /// </summary>
    public static float NormalizeSpeed = DEFAULT_NORMALIZE_SPEED;
    public static float Sensitivity = DEFAULT_SENSITIVITY;
    public static Vector2 FreeOffset;
#pragma warning disable IDE1006
    public static InputController? instance;
#pragma warning restore IDE1006
    private static bool ifInputEnable = true;
    private static bool ifInputPause;

#pragma warning disable IDE1006
    /// <summary>
    /// Mapping divides by this, so a smaller value reaches the edge with less finger travel.
    /// </summary>
    public float inputScale = 0.6f;
#pragma warning restore IDE1006
    public float MoveRangeX = 0.005f;
    public float MoveRangeY = 0.005f;
    public float MoveLimitX = 0.5f;
    public float MoveLimitY = 0.5f;

    private float screenWidth = 1080f;
    private float screenHeight = 1920f;
    private float inputOffset;
    private float offsetNormalize;
    [NonCloned] private FloatBuffer lastPosition = new(3);
    [NonCloned] private FloatBuffer freeLastPosX = new(3);
    [NonCloned] private FloatBuffer freeLastPosY = new(3);
    private DragState dragState;
    private Vector2 beginDragPos;
    private Vector2 endDragPos;
    private bool ifUpdateDrag;
    [NonCloned] private KeySteering? keys;

    /// <summary>The offset, in pixels, currently subtracted from the pointer x.</summary>
    public float InputOffset => inputOffset;

    public DragState CurrentDragState => dragState;

    protected override void Awake()
    {
        // The latest controller to awake takes the static slot, which EnableInput and PauseInput
        // use to reach the private drag state.
        instance = this;
        // Keys and the gamepad are a second source of the same lateral target.
        keys = GetComponent<KeySteering>() ?? GameObject.AddComponent<KeySteering>();
    }

    protected override void Start()
    {
        screenWidth = Input.ScreenWidth;
        screenHeight = Input.ScreenHeight;
        lastPosition = new FloatBuffer(3);
        freeLastPosX = new FloatBuffer(3);
        freeLastPosY = new FloatBuffer(3);
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the slot, so destroying an older controller leaves a
        // newer one registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public Vector3 InputPosition
    {
        get
        {
            var p = Input.PointerPosition;
            var v = new Vector3(p.X, p.Y, 0f);
            if (ifPosValid(v)) return v;
            // The engine reports the first touch as the pointer; it is tried once more for the same bounds.
            if (Input.TouchCount > 0 && ifPosValid(v)) return v;
            return Vector3.Zero;
        }
    }

#pragma warning disable IDE1006
    /// <summary>
    /// Accepts up to two screen sizes either side of zero, -2160 to 2160 for a width of 1080. NaN
    /// fails the comparisons, so InputPosition turns it into zero as well.
    /// </summary>
    public bool ifPosValid(Vector3 pos) =>
        pos.X >= -2f * screenWidth && pos.X <= 2f * screenWidth && pos.Y >= -2f * screenHeight && pos.Y <= 2f * screenHeight;
#pragma warning restore IDE1006

    public void InputUpdate()
    {
        HorizonInputUpdate();
        FreeInputUpdate();
        keys?.SteerUpdate(this);
    }

    public void Reset()
    {
        ResetSharedInput();
        ResetInputPrivateParam();
    }

    /// <summary>The drag state every input controller shares: no target, default tuning, input on and not paused.</summary>
    internal static void ResetSharedInput()
    {
        InputPercent = 0f;
        FreeOffset = Vector2.Zero;
        ResetInputParam(DEFAULT_NORMALIZE_SPEED, DEFAULT_SENSITIVITY);
        ifInputEnable = true;
        ifInputPause = false;
    }

    public static void ResetInputParam(float normSpeed, float sens)
    {
        NormalizeSpeed = normSpeed;
        Sensitivity = sens;
    }

    /// <summary>
    /// Drops the offset and the history. If the pointer is held at that moment, the following held
    /// frames map it absolutely, because only a press builds a new offset.
    /// </summary>
    public void ResetInputPrivateParam()
    {
        inputOffset = 0f;
        lastPosition.Clear();
        freeLastPosX.Clear();
        freeLastPosY.Clear();
        keys?.Recentre();
    }

    public static void EnableInput(bool ifEnable)
    {
        // Enabling clears the target and history before the flag goes up, so nothing from an
        // earlier touch carries over. Disabling changes the flag alone and leaves InputPercent as
        // it was.
        if (ifEnable)
        {
            InputPercent = 0f;
            instance?.ResetInputPrivateParam();
        }
        ifInputEnable = ifEnable;
    }

    public static void PauseInput(bool ifPause)
    {
        // The clearing happens on resume, the opposite sense to EnableInput; pausing keeps the
        // current target.
        if (!ifPause)
        {
            InputPercent = 0f;
            instance?.ResetInputPrivateParam();
        }
        ifInputPause = ifPause;
    }

    public static bool IfEnableInput() => ifInputEnable;
    public static bool IfPauseInput() => ifInputPause;

    private void HorizonInputUpdate()
    {
        float w = Input.ScreenWidth;
        offsetNormalize = NormalizeSpeed * (w / 10f);
        if (Input.PointerPressed)
        {
            var x = InputPosition.X;
            // An empty ring means a fresh touch: at x 800 on a 1080 screen the offset becomes 260,
            // so x - offset is 540 and the target 0. If samples remain, the offset absorbs the
            // jump instead, and x - offset stays where the last sample left it.
            inputOffset = lastPosition.IsEmpty ? x - w / 2f : x - lastPosition.Value + inputOffset;
            lastPosition.Clear();
            // Filling the ring with x makes its average equal x, so a still finger shows no
            // movement and starts no decay.
            lastPosition.Reset(x);
            InputDeltaMovement = 0f;
        }
        if (Input.PointerHeld)
        {
            var x = InputPosition.X;
            // Measured before x is added, so the average covers earlier samples only.
            InputDeltaMovement = MathF.Abs(x - lastPosition.Average);
            if (InputDeltaMovement >= InputMargin)
            {
                if (MathF.Abs(inputOffset) <= OffsetMargin) inputOffset = 0f;
                else if (inputOffset >= 0f) inputOffset -= offsetNormalize * Time.SmoothDeltaTime;
                else inputOffset += offsetNormalize * Time.SmoothDeltaTime;
            }
            lastPosition.Add(x);
            InputPercent = Mapping(x, inputOffset, w, Sensitivity, inputScale);
        }
        if (Input.PointerReleased)
        {
            // Emptying the ring is what makes the next press count as the centre.
            lastPosition.Clear();
            InputDeltaMovement = 0f;
        }
    }

    /// <summary>The lateral target for pointer x on a screen <paramref name="width"/> pixels wide, clamped to [−1, 1].</summary>
    public static float Mapping(float x, float offset, float width, float sensitivity, float scale)
    {
        var u = (x - offset) / width;
        // Simplifies to 0.75 * (2u - 1) * (sensitivity + 1). With sensitivity 1.2 and scale 0.6, x
        // 640 on a 1080 screen gives about 0.51, and the edge is reached about 196 pixels from the
        // centre.
        var p = ((2f * u - 1f) * (sensitivity + 1f) + 1f) * 0.5f * 1.5f - 0.75f;
        p /= scale;
        return Math.Clamp(p, -1f, 1f);
    }

    /// <summary>
    /// The pointer x that <see cref="Mapping"/> turns into the lateral target <paramref name="percent"/>: how a
    /// scripted player aims. Targets beyond [−1, 1] give pointers that the mapping clamps back to the edge.
    /// </summary>
    public static float InverseMapping(float percent, float offset, float width, float sensitivity, float scale)
    {
        // Solves the unclamped mapping for u: percent 1 with the default tuning gives u of about
        // 0.682, or x 736 on a 1080 screen with no offset.
        var u = (percent * scale / (0.75f * (sensitivity + 1f)) + 1f) * 0.5f;
        return offset + u * width;
    }

    private void FreeInputUpdate()
    {
        if (Input.PointerPressed)
        {
            var p = InputPosition;
            freeLastPosX.Clear();
            freeLastPosY.Clear();
            freeLastPosX.Reset(p.X);
            freeLastPosY.Reset(p.Y);
            FreeOffset = Vector2.Zero;
        }
        if (Input.PointerHeld)
        {
            var p = InputPosition;
            // Compares with the average of the last three samples, so a steady 10 pixels a frame
            // reads as 20.
            FreeOffset = new Vector2(p.X - freeLastPosX.Average, p.Y - freeLastPosY.Average);
            freeLastPosX.Add(p.X);
            freeLastPosY.Add(p.Y);
        }
        if (Input.PointerReleased)
        {
            freeLastPosX.Clear();
            freeLastPosY.Clear();
            FreeOffset = Vector2.Zero;
        }
        // Turns pixels into a limited offset: 20 pixels become 0.1, and 100 or more stop at 0.5.
        // Between touches the value is the zero left by the release, so repeated scaling does not
        // alter it. The limits must not be negative, or Math.Clamp throws.
        FreeOffset = new Vector2(
            Math.Clamp(FreeOffset.X * MoveRangeX, -MoveLimitX, MoveLimitX),
            Math.Clamp(FreeOffset.Y * MoveRangeY, -MoveLimitY, MoveLimitY));
    }

    public void BeginCheckDrag()
    {
        ResetDrag();
        ifUpdateDrag = true;
    }

    public void EndCheckDrag()
    {
        ResetDrag();
        ifUpdateDrag = false;
    }

    private void ResetDrag()
    {
        dragState = DragState.None;
        beginDragPos = Vector2.Zero;
        endDragPos = Vector2.Zero;
    }

    /// <summary>
    /// Makes at most one transition per call, None to DragDown to DragUp, and then ignores presses
    /// until the state is reset.
    /// </summary>
    public void UpdateEasyDrag()
    {
        if (!ifUpdateDrag) return;
        if (dragState == DragState.None && Input.PointerPressed)
        {
            dragState = DragState.DragDown;
            var p = InputPosition;
            beginDragPos = new Vector2(p.X, p.Y);
        }
        else if (dragState == DragState.DragDown && Input.PointerReleased)
        {
            dragState = DragState.DragUp;
            var p = InputPosition;
            endDragPos = new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Call it after the frame's readers, since it discards the finished drag and its end points.
    /// Detection stays armed for the next press.
    /// </summary>
    public void ResetEasyDragPerframe()
    {
        if (dragState == DragState.DragUp) ResetDrag();
    }

    public bool IfEasyDragFinished(out Vector2 delta)
    {
        // Meaningful only when the result is true: during a drag the end point is still zero, so a
        // press at (300, 500) yields (-300, -500).
        delta = endDragPos - beginDragPos;
        return dragState == DragState.DragUp;
    }

    /// <summary>A fixed ring of the last N samples.</summary>
    public sealed class FloatBuffer
    {
#pragma warning disable IDE1006
        /// <summary>
        /// Slot of the newest sample; Add steps it forward before writing.
        /// </summary>
        public int index;
        public readonly float[] bufferList;
#pragma warning restore IDE1006

        public FloatBuffer(int num)
        {
            if (num <= 0)
            {
                Log.Error("num should bigger than 0!");
                // A ring without slots still works: Average and Value give 0 and Add does nothing.
                num = 0;
            }
            bufferList = new float[num];
            index = num - 1;
            IsEmpty = true;
        }

        /// <summary>
        /// Tells a cleared ring from one that really holds zeros.
        /// </summary>
        public bool IsEmpty { get; private set; }

        public float Average
        {
            get
            {
                if (bufferList.Length == 0) return 0f;
                var sum = 0f;
                for (var i = 0; i < bufferList.Length; i++) sum += bufferList[i];
                return sum / bufferList.Length;
            }
        }

        public float Value => bufferList.Length == 0 ? 0f : bufferList[index];

        /// <summary>
        /// Fills every slot so that Average is right at once: after Reset(300) and Add(330) in a
        /// ring of three, Average is 310 and Value 330.
        /// </summary>
        public void Reset(float f)
        {
            Array.Fill(bufferList, f);
            index = bufferList.Length - 1;
            IsEmpty = false;
        }

        public void Add(float f)
        {
            if (bufferList.Length == 0) return;
            index = (index + 1) % bufferList.Length;
            bufferList[index] = f;
            IsEmpty = false;
        }

        public void Clear()
        {
            Reset(0f);
            // Must follow Reset, which marks the ring as filled.
            IsEmpty = true;
        }
    }
}
