using Lumenfall.Game.Services.Notifications;

namespace Lumenfall.Game.Boot;

/// <summary>Small start-up helpers of the boot scene.</summary>
public static partial class Utilitys
{
    /// <summary>Creates the hidden "Load" object that carries the scene switcher, then starts local notifications.</summary>
    public static void Init(World world)
    {
        if (SwitchSceneUtility.Instance is null)
        {
            var load = world.Scenes.PersistentScene.CreateObject("Load");
            load.AddComponent<SwitchSceneUtility>();
        }
        AndroidNotificationSender.Init(world);
    }
}
