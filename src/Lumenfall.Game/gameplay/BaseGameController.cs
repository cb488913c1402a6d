namespace Lumenfall.Game.Gameplay;

/// <summary>
/// The level controller's common face: the state other parts of the game read and the operations they call,
/// always through <see cref="theCtrl"/>.
/// </summary>
public class BaseGameController : Lumenfall.Engine.Component
{
#pragma warning disable IDE1006
    public static BaseGameController? theCtrl;
#pragma warning restore IDE1006

    public int ThemeIdx = 1;
    public float ConverSpeed = 60f;

#pragma warning disable IDE1006
    public GameData currentGameData;
#pragma warning restore IDE1006

    public bool IsLoadingSong { get; set; }
    public bool Playing { get; set; }
    public bool Running { get; set; }
    public bool MuteAudio { get; set; }
    public bool MuteVibration { get; set; }
    public bool IfiniteMode { get; set; }

    public virtual bool IfiniteFinish => false;

    public virtual void Initialize() => theCtrl = this;
    public virtual void StartRun() { }
    public virtual void Pause(bool pause) { }
    public virtual void ResetLevel() { }
    public virtual void GoNextLevel() { }
    public virtual void BallSwitch() { }
    public virtual void WinFinish() { }
    public virtual void OnCrash() { }
    public virtual void OnPick(BaseBall ball, bool isConvr) { }
    public virtual void OnPickCoin(BaseBall ball) { }
    public virtual void ConverCoins() { }
    public virtual void Revive() { }
    public virtual void ReviveStart() { }
    public virtual void SetIfiniteMode(bool isIfinite) { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(theCtrl, this)) theCtrl = null;
    }

    /// <summary>The record of one run; a value type, so every hand-out is a copy.</summary>
    public struct GameData
    {
        public int MaxScoreNoConver;
        public int Score;
        public int ScoreNoConver;
        public int Coin;
        public float Progress;
        public float MaxLength;
        public int ReviveTime;
        public bool IsSuccess;
        public bool IsIfiniteMode;
        public int IfiniteCount;

        public void Zero() => this = default;
    }
}
