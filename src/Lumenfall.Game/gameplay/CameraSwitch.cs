/*
 * Acts on the shared CameraUtility when a ball touches it, and can start a screen transition
 * independently of the camera change.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>Changes the live camera when a ball passes, blending over <see cref="blendTime"/> seconds.</summary>
public class CameraSwitch : BaseElement
{
#pragma warning disable IDE1006
    public float blendTime = 2f;
    public bool force;
    public bool switchCamera = true;
    public int idx;
    public bool ifMask;
    public float cameraMaskTime = 1f;
#pragma warning restore IDE1006

    public override void TriggerEnter(BaseBall ball)
    {
        var cam = CameraUtility.Instance;
        if (switchCamera && cam is not null)
        {
            cam.DefaultBlendTime = blendTime;
            // A forced switch shows view idx and is ignored outside 1 to 3; the other way flips
            // views 1 and 2, so its result depends on which is live.
            if (force) cam.ForceSwitch(idx);
            else cam.CameraSwitch();
        }
        if (ifMask) GameplayFx.EnterTrans(World, cameraMaskTime);
    }
}
